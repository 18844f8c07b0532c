namespace Lumivex.ContentTools.Music;

public static class HitSounds
{
    public static void WriteAll(string assets) { }
}
