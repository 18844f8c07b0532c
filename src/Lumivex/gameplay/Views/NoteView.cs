using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Views;

/// <summary>A pooled drawn note: its sprite renderer and the normal and highlighted (simultaneous) sprites.</summary>
public class NoteView : Component
{
    public SpriteRenderer? baseTexture;
    public Sprite? normalTex;
    public Sprite? highLightTex;

    public SpriteRenderer? BaseTexture => baseTexture;
    public Sprite? NormalTex => normalTex;
    public Sprite? HighLightTex => highLightTex;
}

/// <summary>A drawn hold: head, stretched body and end.</summary>
public class HoldNoteView : NoteView
{
    public SpriteRenderer? headTexture;
    public SpriteRenderer? bodyTexture;
    public SpriteRenderer? endTexture;
    public Node? holdBodyTransform;
    public Sprite? bodyNormalTex;
    public Sprite? bodyHighLightTex;

    public SpriteRenderer? HeadTexture => headTexture;
    public SpriteRenderer? BodyTexture => bodyTexture;
    public SpriteRenderer? EndTexture => endTexture;
    public Node? HoldBodyTransform => holdBodyTransform;
    public Sprite? BodyNormalTex => bodyNormalTex;
    public Sprite? BodyHighLightTex => bodyHighLightTex;
}
