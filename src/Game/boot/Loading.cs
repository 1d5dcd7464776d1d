using Engine.Scene;

/// <summary>The loading screen: progress bar, login panel and agreement pop-up.</summary>
public class Loading : Component
{
    public void ShowLoading()
    {
    }

    public void HideLoading()
    {
    }

    public void SetLoading(float value)
    {
    }
}
