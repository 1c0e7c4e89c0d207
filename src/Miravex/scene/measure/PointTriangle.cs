using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.ExperienceScene;

/// <summary>
/// The filled corner of a measured angle: the vertex and the ends of its two legs, the triangle through them
/// and a label at the vertex with the angle between the legs seen from above.
/// </summary>
public class PointTriangle : Component
{
    /// <summary>Index 0 the vertex, 1 and 2 the ends of the legs.</summary>
    public Vector3[] mPoints = new Vector3[3];
    public bool isMoveing;
    public TextMesh3D textMesh;
    public Transform textObj;

    [NotCloned] private Mesh _ownMesh;

    /// <summary>The last shown angle in degrees, 0 to 180.</summary>
    public float Angle { get; private set; }

    protected override void Update()
    {
        if (isMoveing) Refresh();
    }

    public void setPoint(int index, Vector3 position)
    {
        if (index is >= 0 and <= 2) mPoints[index] = position;
    }

    public void StartMove()
    {
        if (textObj != null) textObj.node.SetActive(true);
        isMoveing = true;
    }

    public void StopMove() => isMoveing = false;

    /// <summary>Rebuilds the triangle and the label for the current points.</summary>
    internal void Refresh()
    {
        var mesh = KitMeshes.Own(GetComponent<MeshFilter>(), ref _ownMesh, "Angle");
        if (mesh != null)
        {
            mesh.Clear();
            mesh.vertices = new[] { mPoints[0], mPoints[1], mPoints[2] };
            mesh.triangles = new[] { 0, 1, 2 };
            mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) };
            mesh.RecalculateNormals();
        }
        Angle = HorizontalAngle(mPoints[0], mPoints[1], mPoints[2]);
        if (textMesh != null) textMesh.text = Angle.ToString("F1", CultureInfo.InvariantCulture) + "°";
        if (textObj == null) return;
        textObj.position = mPoints[0];
        textObj.LookAt((mPoints[1] + mPoints[2]) * 0.5f);
    }

    /// <summary>
    /// The angle in degrees at <paramref name="vertex"/> between the legs to <paramref name="a"/> and
    /// <paramref name="b"/>, in the horizontal plane (heights are ignored); 0 when a leg has no length there.
    /// </summary>
    public static float HorizontalAngle(Vector3 vertex, Vector3 a, Vector3 b)
    {
        var u = new Vector2(a.x - vertex.x, a.z - vertex.z);
        var v = new Vector2(b.x - vertex.x, b.z - vertex.z);
        float d = u.magnitude * v.magnitude;
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp((u.x * v.x + u.y * v.y) / d, -1f, 1f)) * 57.29578f;
    }
}
