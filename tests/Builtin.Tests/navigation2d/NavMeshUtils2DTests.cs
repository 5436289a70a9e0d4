/*
 * Checks the pure conversions of NavMeshUtils2D between the 2D map and the 3D plane, the scales it
 * derives from each kind of 2D collider, and the text of a NavMeshHit2D. The map's Y becomes the
 * plane's Z, and the helpers differ in the height they fill in.
 */
using System.Numerics;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Builtin.Tests.navigation2d;

public class NavMeshUtils2DTests
{
    [Theory]
    [InlineData(1.5f, -2f)]
    [InlineData(0f, 0f)]
    [InlineData(-7f, 3.25f)]
    public void Points_and_scales_project_between_the_map_and_the_plane(float x, float y)
    {
        var v = new Vector2(x, y);
        Assert.Equal(new Vector3(x, 0, y), NavMeshUtils2D.ProjectPointTo3D(v));
        Assert.Equal(new Vector3(x, 0.5f, y), NavMeshUtils2D.ProjectObjectTo3D(v));
        Assert.Equal(new Vector3(x, 1, y), NavMeshUtils2D.ScaleTo3D(v));
        Assert.Equal(v, NavMeshUtils2D.ProjectTo2D(new Vector3(x, 9, y)));
        // Only the Z angle counts: it is negated and becomes a turn about Y, while the X angle and
        // the 40 are dropped.
        Assert.Equal(new Vector3(0, -y, 0), NavMeshUtils2D.RotationTo3D(new Vector3(x, 40, y)));
    }

    [Fact]
    public void Collider_rules_widen_the_running_bounds_and_give_shadow_scales()
    {
        using var loop = Headless.NewLoop();
        var o = new SceneObject("wall");
        o.Transform.Position = new Vector3(5, 5, 0);
        o.Transform.LocalScale = new Vector3(2, 3, 1);
        var box = o.AddComponent<BoxSolid2D>();
        box.Size = new Vector2(1.5f, 2f);

        // The box is 1.5 × 2 scaled by (2, 3), thus 3 × 6 around (5, 5). The result takes the
        // smaller of each minimum and the larger of each maximum, so 0 stays and 6 drops to 2.
        var widened = NavMeshUtils2D.AdjustMinMax(box, new Vector2(0, 6), new Vector2(1, 7));
        Assert.Equal(2, widened.Length);
        Assert.Equal(new Vector2(0, 2), widened[0]);     // bounds 3.5..6.5 × 2..8
        Assert.Equal(new Vector2(6.5f, 8), widened[1]);
        Assert.Equal(new Vector3(3, 1, 6), NavMeshUtils2D.ScaleFromBoxCollider2D(box));

        var circle = new SceneObject("post") { }.AddComponent<CircleSolid2D>();
        circle.Transform.LocalScale = new Vector3(2, 3, 1);
        circle.Radius = 0.75f;
        // The diameter 1.5 is scaled on each axis by itself, giving 3 and 4.5, so an uneven scale
        // makes an ellipse's extents and not a circle's.
        Assert.Equal(new Vector3(3, 1, 4.5f), NavMeshUtils2D.ScaleFromCircleCollider2D(circle));

        var poly = new SceneObject("rock").AddComponent<PolygonSolid2D>();
        poly.Transform.LocalScale = new Vector3(2, 3, 1);
        // For polygons and edges the shadow scale is the transform's scale alone; no size of the
        // outline enters it.
        Assert.Equal(new Vector3(2, 1, 3), NavMeshUtils2D.ScaleFromPolygonCollider2D(poly));
        var edge = new SceneObject("fence").AddComponent<EdgeSolid2D>();
        edge.Transform.LocalScale = new Vector3(4, 0.5f, 1);
        Assert.Equal(new Vector3(4, 1, 0.5f), NavMeshUtils2D.ScaleFromEdgeCollider2D(edge));
    }

    [Fact]
    public void Hit_text_names_the_five_fields_in_order()
    {
        var hit = new NavMeshHit2D { position = new Vector2(1, 2), normal = new Vector2(0, 1), distance = 2.5f, mask = 4, hit = true };
        // The expected text is formatted from the same values, so number style follows the current
        // culture and is not fixed in the test.
        Assert.Equal(string.Format("NavMeshHit2D(position={0} normal={1} distance={2} mask={3} hit={4})", new Vector2(1, 2), new Vector2(0, 1), 2.5f, 4, true), hit.ToString());
        Assert.StartsWith("NavMeshHit2D(position=", hit.ToString());
    }
}
