namespace Lumivex.Data;

/// <summary>
/// Remote ids of the built-in content that the first-run plays look up in the library: the offset
/// calibration level and the tutorial level, each with its song. The built-in catalogue carries the same ids.
/// </summary>
public static class BuiltinContentIds
{
    public const string CalibrationSongRemoteId = "6f1c2a4e-93b5-4d7a-8e21-0c4b9d7f3a51";
    public const string CalibrationLevelRemoteId = "b2d84f17-5e3c-4a96-9f08-71e6c3a2d4b9";
    public const string TutorialSongRemoteId = "3a9e7c15-d24b-4f68-a1c3-58b0e6f9274d";
    public const string TutorialLevelRemoteId = "e7c5b391-0a6d-4e2f-b8d4-96f1a3c7e025";
}
