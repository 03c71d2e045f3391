using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>Three floats as stored in the game files.</summary>
public struct G_Vector3
{
    public float x;
    public float y;
    public float z;

    public G_Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public void SetVector3(Vector3 vector) { x = vector.X; y = vector.Y; z = vector.Z; }
    public readonly Vector3 GetVector3() => new(x, y, z);
}

/// <summary>A rotation quaternion as stored in the game files.</summary>
public struct G_Quaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public G_Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public void SetQuaternion(Quaternion quaternion) { x = quaternion.X; y = quaternion.Y; z = quaternion.Z; w = quaternion.W; }
    public readonly Quaternion GetQuaternion() => new(x, y, z, w);
}

/// <summary>The world pose and local scale of one scene object.</summary>
public class TransformData
{
    public G_Vector3 position = new(0, 0, 0);
    public G_Quaternion rotation = new(0, 0, 0, 0);
    public G_Vector3 localScale = new(1, 1, 1);

    public void SetTransfor(Transform t)
    {
        position.SetVector3(t.position);
        rotation.SetQuaternion(t.rotation);
        localScale.SetVector3(t.localScale);
    }

    public void SetTransfor(GameObject go) => SetTransfor(go.transform);

    /// <summary>Applies the pose: world position, then world rotation, then local scale.</summary>
    public void GetTransfor(Transform t)
    {
        t.position = position.GetVector3();
        t.rotation = UsableRotation(rotation.GetQuaternion());
        t.localScale = localScale.GetVector3();
    }

    public void GetTransfor(GameObject go) => GetTransfor(go.transform);

    // A hand-edited file may leave the rotation out (all zeros) or unnormalised; an all-zero
    // quaternion would collapse the object, so it stands for "no rotation".
    static Quaternion UsableRotation(Quaternion q)
    {
        float len = q.Length();
        if (len < 1e-6f || float.IsNaN(len)) return Quaternion.Identity;
        return MathF.Abs(len - 1f) < 1e-4f ? q : Quaternion.Normalize(q);
    }
}

/// <summary>
/// The emitter shape of a particle effect, in the effect's own space (rotation as Euler degrees).
/// </summary>
public class FXShapeData
{
    public G_Vector3 position;
    public G_Vector3 rotation;
    public G_Vector3 localScale;

    public void SetFXShape(ParticleSystem effect)
    {
        var shape = effect.shape;
        position.SetVector3(shape.position);
        rotation.SetVector3(shape.rotation);
        localScale.SetVector3(shape.scale);
    }

    public void GetFXShape(ParticleSystem effect)
    {
        var shape = effect.shape;
        shape.position = position.GetVector3();
        shape.rotation = rotation.GetVector3();
        shape.scale = localScale.GetVector3();
    }
}

/// <summary>A box collider's centre and size in its object's local space.</summary>
public class ColliderSizeData
{
    public G_Vector3 center;
    public G_Vector3 size;

    public void SetBoxCollider(BoxCollider box)
    {
        center.SetVector3(box.center);
        size.SetVector3(box.size);
    }

    public void GetBoxCollider(BoxCollider box)
    {
        box.center = center.GetVector3();
        box.size = size.GetVector3();
    }
}
