namespace Lumivex.Framework.Views;

/// <summary>Binding helpers over bindable properties; the property comes first.</summary>
public static partial class Extensions
{
    public static void BindValueChange<T>(this BindableProperty<T> property, Action<T, T> onValueChanged) =>
        property.OnValueChanged += onValueChanged;

    public static void UnBindValueChange<T>(this BindableProperty<T> property, Action<T, T> onValueChanged) =>
        property.OnValueChanged -= onValueChanged;

    /// <summary>Refreshes the listeners after a silent assignment: they get the current value as old and new.</summary>
    public static void NotifyValueChanged<T>(this BindableProperty<T> property)
    {
        var value = property.Value;
        property.NotifyValueChanged(value);
    }
}
