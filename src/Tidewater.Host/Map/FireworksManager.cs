using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>Fires groups of fireworks in order, one group per tick, then pauses and starts over.</summary>
public class FireworksManager : Behaviour
{
    public SceneObject[]? fireworksesGroup;
    public float groupInterval;
    public float totleInterval;

    private float count;
    private int currentIndex;
    private bool bRest;
    private double nextTick;

    /// <summary>True while groups may fire; false during the pause.</summary>
    public bool IsFiring => bRest;

    public int CurrentIndex => currentIndex;

    protected override void Start()
    {
        bRest = true;
        currentIndex = 0;
        nextTick = Time.TimeAsDouble + groupInterval;
        PlayFireworksGroup();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!bRest)
        {
            count += dt;
            if (count > totleInterval)
            {
                bRest = true;
                count = 0;
            }
        }
        // A non-positive interval would tick without end; such a manager ticks once, at start.
        if (!(groupInterval > 0))
            return;
        // Ticks keep to the clock from the first one, however the frames fall.
        while (Time.TimeAsDouble >= nextTick - 1e-6)
        {
            nextTick += groupInterval;
            PlayFireworksGroup();
        }
    }

    /// <summary>One tick: fires the next group, or after the last one begins the pause.</summary>
    public void PlayFireworksGroup()
    {
        if (!bRest)
            return;
        var groups = fireworksesGroup ?? [];
        if (currentIndex < groups.Length)
        {
            var group = groups[currentIndex];
            if (group is not null && group.IsAlive)
                foreach (var f in group.GetComponentsInChildren<Fireworks>())
                    f.DoFire();
            currentIndex += 1;
        }
        else
        {
            currentIndex = 0;
            bRest = false;
        }
    }
}
