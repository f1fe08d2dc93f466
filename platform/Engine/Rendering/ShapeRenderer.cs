namespace Engine.Rendering;

/// <summary>Draws a mesh (the built-in quad or cube, or one of the game's) with the object's world transform.</summary>
public sealed class ShapeRenderer : Renderer
{
    /// <summary>Name of a built-in mesh ("Quad", "Cube"), used while <see cref="Mesh"/> is not set.</summary>
    public string Shape = "Quad";

    /// <summary>The mesh drawn; null takes the built-in one named by <see cref="Shape"/>.</summary>
    public Mesh? Mesh;

    /// <summary>The mesh that is drawn, or null when neither field names one.</summary>
    public Mesh? DrawnMesh => Mesh ?? Mesh.Builtin(Shape);
}
