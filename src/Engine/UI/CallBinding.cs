using System.Collections;
using System.Globalization;
using System.Reflection;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// A control's binding as plain data: call the public method <see cref="Method"/> of <see cref="Target"/>, with
/// no argument or with the one argument given here (text, number, flag or object reference). A method that returns
/// a frame task (<see cref="IEnumerator"/>) is started as a task of the target, so it runs as a tap expects.
/// </summary>
[CopiedByValue]
public sealed class CallBinding
{
    public Component? Target;
    public string Method = "";
    public CallArgumentKind ArgumentKind = CallArgumentKind.None;
    public string StringArgument = "";
    public float NumberArgument;
    public bool BoolArgument;
    public SceneObject? ObjectArgument;
    public Component? ComponentArgument;

    public CallBinding() { }

    public CallBinding(Component target, string method)
    {
        Target = target;
        Method = method;
    }

    public static CallBinding WithString(Component target, string method, string argument) =>
        new(target, method) { ArgumentKind = CallArgumentKind.String, StringArgument = argument };

    public static CallBinding WithNumber(Component target, string method, float argument) =>
        new(target, method) { ArgumentKind = CallArgumentKind.Number, NumberArgument = argument };

    public static CallBinding WithObject(Component target, string method, SceneObject argument) =>
        new(target, method) { ArgumentKind = CallArgumentKind.Object, ObjectArgument = argument };

    public static CallBinding WithComponent(Component target, string method, Component argument) =>
        new(target, method) { ArgumentKind = CallArgumentKind.Component, ComponentArgument = argument };

    /// <summary>Calls the bound method; returns an error text, or null when the call was made.</summary>
    public string? Invoke()
    {
        if (!Component.IsAlive(Target)) return $"Binding '{Method}' has no target.";
        return Resolve(out var method, out var argument) is { } error ? error : Call(method!, argument);
    }

    /// <summary>
    /// The method this binding would call: public, of that name, taking the bound argument kind and returning
    /// nothing or a frame task. Null when it exists; otherwise why not.
    /// </summary>
    public string? Check() => Target is null ? $"Binding '{Method}' has no target." : Resolve(out _, out _);

    private string? Resolve(out MethodInfo? method, out object?[] args)
    {
        foreach (var m in Target!.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == Method))
        {
            if (m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator)) continue;
            var ps = m.GetParameters();
            if (ArgumentKind == CallArgumentKind.None && ps.Length == 0)
            {
                (method, args) = (m, []);
                return null;
            }
            if (ArgumentKind != CallArgumentKind.None && ps.Length == 1 && TryArgument(ps[0].ParameterType, out var arg))
            {
                (method, args) = (m, [arg]);
                return null;
            }
        }
        (method, args) = (null, []);
        return $"{Target.GetType().Name} has no public method '{Method}' taking {ArgumentKind} and returning nothing or a frame task.";
    }

    private string? Call(MethodInfo m, object?[] args)
    {
        try
        {
            if (m.Invoke(Target, args) is IEnumerator task) Target!.StartTask(task);
            return null;
        }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            return $"{Target!.GetType().Name}.{Method} failed: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}";
        }
    }

    private bool TryArgument(Type type, out object? value)
    {
        value = null;
        switch (ArgumentKind)
        {
            case CallArgumentKind.String when type == typeof(string):
                value = StringArgument; return true;
            case CallArgumentKind.Number when type == typeof(float):
                value = NumberArgument; return true;
            case CallArgumentKind.Number when type == typeof(int):
                value = (int)MathF.Round(NumberArgument); return true;
            case CallArgumentKind.Number when type == typeof(double):
                value = (double)NumberArgument; return true;
            case CallArgumentKind.Number when type == typeof(string):
                value = NumberArgument.ToString(CultureInfo.InvariantCulture); return true;
            case CallArgumentKind.Bool when type == typeof(bool):
                value = BoolArgument; return true;
            case CallArgumentKind.Object when type == typeof(SceneObject):
                value = ObjectArgument; return true;
            case CallArgumentKind.Component when ComponentArgument is not null && type.IsInstanceOfType(ComponentArgument):
                value = ComponentArgument; return true;
            default:
                return false;
        }
    }
}
