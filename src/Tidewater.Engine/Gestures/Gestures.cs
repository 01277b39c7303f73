namespace Tidewater.Engine.Gestures;

/// <summary>The global gesture list of the current loop, the way components register their recognisers.</summary>
public static class Gestures
{
    private static GestureSystem System => GestureSystem.Current ?? throw new InvalidOperationException("gestures need a running engine loop");

    public static void Add(GestureRecognizer recognizer) => System.Add(recognizer);

    public static bool Remove(GestureRecognizer recognizer) => GestureSystem.Current?.Remove(recognizer) ?? false;

    public static IReadOnlyList<GestureRecognizer> All => GestureSystem.Current?.Recognizers ?? [];
}
