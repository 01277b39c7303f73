/*
 * Start turns the rate into seconds per frame and takes the array length; Update then adds up
 * frame time and steps through the sprites, wrapping at the end.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>A sprite flip-book at its own frame rate, whatever the display rate: at most one frame per update.</summary>
public class Anim : Behaviour
{
    public float animSpeed = 10f;
    public SpriteRenderer? animRenderer;
    public Sprite[]? SpriteArray;

    private float animTimeInterval;
    private int frameIndex;
    private int animLength;
    private float animTimer;

    public int FrameIndex => frameIndex;

    protected override void Start()
    {
        // An infinite interval is never exceeded, so a zero, negative or non-finite speed holds
        // the picture still.
        animTimeInterval = animSpeed > 0 && float.IsFinite(animSpeed) ? 1f / animSpeed : float.PositiveInfinity;
        animLength = SpriteArray?.Length ?? 0;
    }

    protected override void Update()
    {
        if (animLength == 0 || SpriteArray is null || animRenderer is null || !animRenderer.IsAlive)
            return;
        animTimer += Time.DeltaTime;
        if (animTimer <= animTimeInterval)
            return;
        // Keeps the remainder: at 10 frames per second, 0.13 leaves 0.03 towards the next frame.
        animTimer -= animTimeInterval;
        frameIndex = (frameIndex + 1) % animLength;
        animRenderer.Sprite = SpriteArray[frameIndex];
    }
}
