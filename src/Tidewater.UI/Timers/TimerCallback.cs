namespace Tidewater.UI;

/// <summary>A timer callback; receives the parameter it was added with.</summary>
public delegate void TimerCallback(object? param);
