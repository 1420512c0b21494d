using System.Reflection;

namespace Aloft.Platform.UI;

/// <summary>
/// Binds a control to a public operation named in scene data: a button to a method without
/// parameters, a toggle to one taking a bool, a slider to one taking a float, a drop-down to one taking
/// an int. A name that does not fit is an error naming the control, the target type and the operation,
/// so a wrong scene file is caught when the scene is built rather than on the first click.
/// </summary>
public static class UiBindings
{
    public static void Bind(UiElement control, object target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        Type? arg = control switch
        {
            Button => null,
            Toggle => typeof(bool),
            Slider => typeof(float),
            Dropdown => typeof(int),
            _ => throw new ArgumentException($"'{control.GameObject.Name}' ({control.GetType().Name}) is not a control that calls operations."),
        };
        var method = type.GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, arg == null ? Type.EmptyTypes : new[] { arg });
        if (method == null)
        {
            string sig = arg == null ? "()" : $"({arg.Name})";
            throw new ArgumentException($"'{control.GameObject.Name}': {type.Name} has no public operation {operation}{sig}.");
        }
        switch (control)
        {
            case Button b: b.Click += method.CreateDelegate<Action>(target); break;
            case Toggle t: t.ValueChanged += method.CreateDelegate<Action<bool>>(target); break;
            case Slider s: s.ValueChanged += method.CreateDelegate<Action<float>>(target); break;
            case Dropdown d: d.ValueChanged += method.CreateDelegate<Action<int>>(target); break;
        }
    }
}
