namespace Engine.UI;

/// <summary>Runs one UI handler, sending its failure to the engine log so the other handlers still run.</summary>
internal static class UiHandlers
{
    public static void Run(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex) when (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.Log.Error(ex.ToString());
        }
    }
}
