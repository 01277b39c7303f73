namespace Tidewater.Engine.Tweens;

/// <summary>Ease curves. The numbers are stable because scripts pass them as plain numbers.</summary>
public enum Ease
{
    /// <summary>Nothing chosen: behaves as <see cref="Linear"/>.</summary>
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}
