namespace Lumivex.ContentTools.Art;

public static class ScreenArt
{
    public static void WriteAll(string assets) { }
}
