using System.Runtime.InteropServices;

namespace Trovanel.Unsafe;

/// <summary>A failed call of the decoding library, carrying the library's message.</summary>
public class NativeException : Exception
{
    /// <summary>Stands in when the library reports a failure but gives no message.</summary>
    public const string MissingMessage = "the decoding library reported a failure without a message";

    public NativeException(string message) : base(message)
    {
    }

    /// <summary>
    /// Fails with the library's last error of this thread, when the last call failed. A failure
    /// whose message is missing still fails, with <see cref="MissingMessage"/>: a failed decode
    /// must never pass as a success.
    /// </summary>
    public static void ThrowIfNeeded()
    {
        if (!Interop.Trovanel_HasError())
            return;
        var message = Interop.Trovanel_GetError();
        throw new NativeException(string.IsNullOrWhiteSpace(message) ? MissingMessage : message);
    }
}

/// <summary>One rectangle of <c>CropMultiple</c>, laid out as the library reads it.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly struct CropOptions
{
    public readonly int X;
    public readonly int Y;
    public readonly int Width;
    public readonly int Height;

    public CropOptions(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public override string ToString() => $"({X}, {Y}, {Width}, {Height})";
}

/// <summary>Names the native type of an interop parameter; documentation only.</summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.ReturnValue | AttributeTargets.Field, AllowMultiple = false)]
[System.Diagnostics.Conditional("DEBUG")]
public sealed class NativeTypeNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
