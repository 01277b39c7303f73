namespace Tidewater.Host.Core;

/// <summary>Character state names and their numbers.</summary>
public static class GlobalData
{
    private static Dictionary<string, int>? s_roleStates;

    /// <summary>The number of a state name (exact match); 0, as for "Idle", for null or an unknown name.</summary>
    public static int GetRoleState(string? stateName)
    {
        s_roleStates ??= new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["Idle"] = 0,
            ["Walk"] = 1,
            ["Run"] = 2,
            ["Resist"] = 3,
            ["None"] = 5,
            ["Sleep"] = 6,
            ["Awake"] = 7,
            ["Skill"] = 8,
        };
        return stateName is not null && s_roleStates.TryGetValue(stateName, out var state) ? state : 0;
    }
}
