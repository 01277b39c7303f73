using System.Numerics;

namespace Tidewater.Host.Map;

/// <summary>One stop of a helicopter flight: where and when.</summary>
public struct flyConfig
{
    public Vector2 pos;
    public float time;
}
