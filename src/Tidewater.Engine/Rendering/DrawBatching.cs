namespace Tidewater.Engine.Rendering;

/// <summary>
/// Which draw commands a GPU backend may send as one draw call: consecutive plain textured commands with
/// the same texture, blend and clip rectangle. Masked, multiplied, depth-tested (mesh), brush and
/// full-screen commands bind programs, uniforms or depth state of their own, so each goes alone. The vertices already carry the tint, so the
/// material matters only through the program it selects.
/// </summary>
public static class DrawBatching
{
    /// <summary>True when <paramref name="command"/> can go on in the same draw call as <paramref name="previous"/>.</summary>
    public static bool Joins(DrawCommand? previous, DrawCommand command)
    {
        if (previous is null || !Batchable(previous) || !Batchable(command)) return false;
        return ReferenceEquals(previous.Texture, command.Texture)
            && previous.Blend == command.Blend
            && Nullable.Equals(previous.Clip, command.Clip);
    }

    /// <summary>True when <paramref name="quad"/> can go on in the same draw call as <paramref name="previous"/>.</summary>
    public static bool Joins(DrawCommand? previous, in SpriteQuad quad) =>
        previous is not null && Batchable(previous) && Batchable(quad)
        && ReferenceEquals(previous.Texture, quad.Texture) && previous.Blend == DrawBlend.Normal && previous.Clip is null;

    /// <summary>True when <paramref name="command"/> can go on in the same draw call as the quad <paramref name="previous"/>.</summary>
    public static bool Joins(in SpriteQuad previous, DrawCommand command) =>
        Batchable(previous) && Batchable(command)
        && ReferenceEquals(previous.Texture, command.Texture) && command.Blend == DrawBlend.Normal && command.Clip is null;

    /// <summary>True when <paramref name="quad"/> can go on in the same draw call as the quad <paramref name="previous"/>.</summary>
    public static bool Joins(in SpriteQuad previous, in SpriteQuad quad) =>
        Batchable(previous) && Batchable(quad) && ReferenceEquals(previous.Texture, quad.Texture);

    /// <summary>Whether a sprite quad may share its draw call with neighbours (it has no mask, clip, depths or
    /// multiply blend of its own, so only its program decides).</summary>
    public static bool Batchable(in SpriteQuad quad) => quad.Program == ShaderProgram.Textured;

    /// <summary>Whether a command may share its draw call with neighbours at all.</summary>
    public static bool Batchable(DrawCommand command) =>
        command.Program == ShaderProgram.Textured && command.Mask is null && command.Blend != DrawBlend.Multiply
        && command.Depths is null;

    /// <summary>The draw calls <paramref name="commands"/> take when drawn in this order.</summary>
    public static int CountDrawCalls(IReadOnlyList<DrawCommand> commands)
    {
        int calls = 0;
        DrawCommand? previous = null;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!Joins(previous, c)) calls++;
            previous = c;
        }
        return calls;
    }
}
