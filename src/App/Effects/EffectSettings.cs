using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Effects;

/// <summary>The visualizer settings an effect carries, as one value from the tap to the visualizer.</summary>
public readonly record struct EffectSettings(
    SceneObject[] InstancePrefabs,
    float YPos,
    Vector3 ParentPos,
    float ScaleImage,
    bool ScaleEffect,
    bool IsAnimation,
    Modes Mode,
    EffectType Effect,
    bool IsUpDown,
    float SubBarYPos,
    SceneObject? Bar,
    SceneObject? SubBar,
    float ScaleExtraObject,
    SceneObject? ExtraObject,
    float ExtraTime);
