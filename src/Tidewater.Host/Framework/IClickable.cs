namespace Tidewater.Host.Framework;

/// <summary>A button-like component on a panel object that reports clicks to listeners.</summary>
public interface IClickable
{
    void AddClickListener(Action onClick);
}
