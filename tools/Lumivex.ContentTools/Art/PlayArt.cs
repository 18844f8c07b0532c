namespace Lumivex.ContentTools.Art;

public static class PlayArt
{
    public static void WriteAll(string assets) { }
}
