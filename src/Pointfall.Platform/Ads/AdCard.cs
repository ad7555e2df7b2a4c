namespace Pointfall.Platform.Ads;

/// <summary>
/// The advert card's state, headless: whether it is up, what it says, how long it stays and its close
/// control. The service counts it down in unscaled time, so a paused game still sees it go away.
/// </summary>
public sealed class AdCard
{
    /// <summary>Seconds a card stays up unless closed earlier.</summary>
    public const float DisplaySeconds = 5f;

    public const string CloseLabel = "X";

    internal AdCard()
    {
    }

    public bool IsVisible { get; private set; }

    public string Title { get; private set; } = "";

    public string Text { get; private set; } = "";

    /// <summary>Seconds until the card closes by itself; 0 while hidden.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Raised once each time the card goes away, by its close control or by running out of time.</summary>
    internal event Action? Closed;

    /// <summary>The close control: hides the card at once. Does nothing while hidden.</summary>
    public void Close()
    {
        if (!IsVisible)
        {
            return;
        }
        IsVisible = false;
        TimeLeft = 0f;
        Closed?.Invoke();
    }

    internal void Show(string title, string text)
    {
        Title = title;
        Text = text;
        TimeLeft = DisplaySeconds;
        IsVisible = true;
    }

    internal void Advance(float seconds)
    {
        if (!IsVisible)
        {
            return;
        }
        TimeLeft = System.Math.Max(0f, TimeLeft - System.Math.Max(0f, seconds));
        if (TimeLeft <= 0f)
        {
            Close();
        }
    }
}
