namespace Pulsereel.Engine.UI;

/// <summary>Which argument a <see cref="CallBinding"/> passes.</summary>
public enum CallArgumentKind
{
    None,
    String,
    Number,
    Bool,
    Object,
    Component,
}
