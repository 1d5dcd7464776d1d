using Engine.Log;

namespace Engine.UI;

/// <summary>Runs one UI handler, sending its failure to the engine log so the other handlers still run.</summary>
internal static class UiHandlers
{
    public static void Run(Action handler, Func<EngineLog?>? log)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            var target = log?.Invoke();
            if (target is null)
            {
                throw;
            }

            target.Error(ex.ToString());
        }
    }
}
