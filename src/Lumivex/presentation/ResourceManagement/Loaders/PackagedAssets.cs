using Lumivex.Core;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Trovanel.Image;

namespace Lumivex.ResourceManagement.Loaders;

/// <summary>Sprites and audio clips packaged with the game, by resource path without extension.</summary>
public static class PackagedAssets
{
    public static readonly string[] SpriteExtensions = [".png", ".jpg", ".jpeg"];
    public static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3", ".flac"];

    /// <summary>The packaged sprite, or null when there is none.</summary>
    public static async Task<Sprite?> LoadSpriteAsync(string name)
    {
        var file = PackagedResources.Find(name, SpriteExtensions);
        if (file == null)
            return null;
        var bytes = await File.ReadAllBytesAsync(file);
        using var image = new ImageAsset();
        await image.LoadAsync(bytes);
        var texture = await image.ToTexture2DAsync(mipmap: false, linear: true, noLongerReadable: true);
        texture.Name = name;
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = name };
    }

    /// <summary>The packaged audio clip, or null when there is none.</summary>
    public static async Task<AudioClip?> LoadAudioClipAsync(string name)
    {
        var file = PackagedResources.Find(name, AudioExtensions);
        if (file == null)
            return null;
        var bytes = await File.ReadAllBytesAsync(file);
        return await AudioClipLoader.CreateClipAsync(bytes, Path.GetFileName(name));
    }
}
