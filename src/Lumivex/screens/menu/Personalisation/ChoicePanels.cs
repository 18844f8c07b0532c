using Lumivex.Platform.Diagnostics;

namespace Lumivex.GameUI;

/// <summary>The choosers' fire-and-forget routines: a failure ends the routine and reaches the log.</summary>
public static class ChoicePanels
{
    public static Task Run(Task routine)
    {
        _ = Observe(routine);
        return routine;
    }

    private static async Task Observe(Task routine)
    {
        try
        {
            await routine;
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }
}
