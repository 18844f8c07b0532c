namespace Lumivex.GameUI.Activity.Common;

public static class Extensions
{
    public const string NotTwoElementsMessage = "数组长度不为 2";

    /// <summary>Splits a two-element array, as in <c>var (kind, id) = key.Split('/')</c>.</summary>
    public static void Deconstruct(this string[] array, out string first, out string second)
    {
        if (array.Length != 2)
            throw new ArgumentException(NotTwoElementsMessage);
        first = array[0];
        second = array[1];
    }
}
