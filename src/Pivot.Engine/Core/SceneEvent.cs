using System.Reflection;

namespace Pivot.Engine;

/// <summary>
/// One entry of an event a scene binds: call <see cref="Method"/> (a public method with at most
/// one parameter) of the component named <see cref="Component"/> on <see cref="Target"/>, with
/// <see cref="Argument"/>; or, when <see cref="SetActive"/> has a value, activate or deactivate
/// <see cref="Target"/>.
/// </summary>
[Serializable]
public sealed class SceneEventBinding
{
    public SceneObject? Target;
    public string Component = "";
    public string Method = "";
    public object? Argument;
    public bool? SetActive;

    /// <summary>"Canvas: UiControl.GameStart" — for messages.</summary>
    public override string ToString() =>
        SetActive is { } a ? $"{TargetName}: SetActive({a})" : $"{TargetName}: {Component}.{Method}";

    private string TargetName => Target is null ? "(none)" : Target.Name;
}

/// <summary>
/// An event with bindings set by the scene (copied with clones) and listeners added by code (not
/// copied). <see cref="Invoke"/> runs the bindings in order, then the listeners; one that fails is
/// logged and the rest still run.
/// </summary>
[Serializable]
public sealed class SceneEvent
{
    public List<SceneEventBinding> Bindings = [];

    [NonSerialized] private List<Action>? listeners;

    public void AddListener(Action listener) => (listeners ??= []).Add(listener);
    public void RemoveListener(Action listener) => listeners?.Remove(listener);
    public void RemoveAllListeners() => listeners?.Clear();

    public void Invoke()
    {
        foreach (var b in Bindings.ToArray())
        {
            try
            {
                Run(b);
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                Log.Error($"event binding {b} failed: {inner.Message}");
            }
        }
        if (listeners is null) return;
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"event listener {l.Method.Name} failed: {e.Message}");
            }
        }
    }

    private static void Run(SceneEventBinding b)
    {
        if (!b.Target.Exists()) throw new InvalidOperationException("its target object is gone");
        if (b.SetActive is { } active)
        {
            b.Target.SetActive(active);
            return;
        }
        var component = FindComponent(b.Target, b.Component)
            ?? throw new InvalidOperationException($"'{b.Target.Name}' has no component {b.Component}");
        var method = FindMethod(component.GetType(), b.Method, b.Argument is not null)
            ?? throw new InvalidOperationException($"{b.Component} has no public method {b.Method} taking {(b.Argument is null ? "no argument" : "one argument")}");
        method.Invoke(component, b.Argument is null ? null : [ConvertArgument(b.Argument, method.GetParameters()[0].ParameterType)]);
    }

    /// <summary>The component on <paramref name="target"/> whose type has this simple name.</summary>
    public static Component? FindComponent(SceneObject target, string typeName)
    {
        foreach (var c in target.Components)
            if (!c.IsDestroyed && c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>A public instance method with this name and no parameter, or one parameter when <paramref name="withArgument"/>.</summary>
    public static MethodInfo? FindMethod(Type type, string name, bool withArgument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            if (m.GetParameters().Length == (withArgument ? 1 : 0)) return m;
        }
        return null;
    }

    private static object? ConvertArgument(object arg, Type to)
    {
        if (to.IsInstanceOfType(arg)) return arg;
        if (to.IsEnum && arg is string s) return Enum.Parse(to, s);
        return Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
