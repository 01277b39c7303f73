namespace Tidewater.Engine.Rendering;

/// <summary>The shared materials renderers draw with when none is assigned.</summary>
internal static class DefaultMaterials
{
    private static Material? s_sprite, s_unlit;

    public static Material Sprite => s_sprite is { IsAlive: true } ? s_sprite : s_sprite = new Material(Shader.SpritesDefault) { Name = "Sprites-Default" };

    public static Material Unlit => s_unlit is { IsAlive: true } ? s_unlit : s_unlit = new Material(Shader.UnlitTexture) { Name = "Default-Material" };
}
