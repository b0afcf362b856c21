namespace Pulsereel.Platform.Pickers;

/// <summary>Decides the pixel size of the cropped picture from the selection's size; leaving both unchanged keeps the selection's size.</summary>
public delegate void CropResizePolicy(ref int width, ref int height);
