using Lumivex.Core.Models.Schemas;
using Lumivex.Platform.Rendering;

namespace Lumivex.GameUI.SongDetail;

/// <summary>One difficulty toggle: its background, its label and the level it stands for.</summary>
public sealed record DifficultySelectorButtonModel(Sprite? Background, string Text, LevelModel Difficulty);
