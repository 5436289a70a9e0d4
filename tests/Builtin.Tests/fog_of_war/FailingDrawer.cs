using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>The production drawer, except that drawing <see cref="failing"/> throws with <see cref="message"/>.</summary>
sealed class FailingDrawer : FogOfWarDrawerSoftware
{
    public FogOfWarShape failing;
    public string message = "fog shape failed";

    public override void DrawCircle(FogOfWarShapeCircle shape)
    {
        if (shape == failing) throw new InvalidOperationException(message);
        base.DrawCircle(shape);
    }
}
