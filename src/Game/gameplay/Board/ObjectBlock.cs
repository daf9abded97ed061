using System.Numerics;
using Engine;

namespace Quandrel;

/// <summary>A block placed from a level field at (x, 0, y); kept for scene content, the board makes its own walls.</summary>
public sealed class ObjectBlock : Component
{
    public Field data = null!;

    public void Initialize(Field field)
    {
        data = field;
        Transform.LocalPosition = new Vector3(field.x, 0, field.y);
        SceneObject.SetActive(true);
    }
}
