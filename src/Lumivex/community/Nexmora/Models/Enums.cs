/*
 * Numbers the chart levels, access rules, edition kinds and asset types. ToLevelDifficulty casts
 * ChartLevel by number, so renumbering changes converted rows, and each zero member is what an
 * unset submission field holds.
 */
namespace Lumivex.Core.Sdks.Nexmora.Enums
{
    public enum ChartLevel
    {
        EZ = 0,
        HD = 1,
        IN = 2,
        AT = 3,
        SP = 4,
    }

    public enum Accessibility
    {
        AllowAny = 0,
        RequireReview = 1,
        RefuseAny = 2,
    }
}

namespace Lumivex.Core.Sdks.Nexmora.Models
{
    public enum EditionType
    {
        Original = 0,
        EditedByAuthor = 1,
        EditedBySecondParty = 2,
        EditedByUploaderLicensed = 3,
        EditedByUploaderUnlicensed = 4,
        EditedByThirdParty = 5,
    }

    public enum ChartAssetType
    {
        Image = 0,
        Audio = 1,
        Video = 2,
        Config = 3,
        Shader = 4,
        Other = 5,
    }
}
