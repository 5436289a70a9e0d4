using Ember.Engine.Mathematics;
using Google.Protobuf.Collections;

/// <summary>Container shapes the hot-update modules use; made here once so their code is part of the host.</summary>
public class RefTypes
{
    public void MyAOTRefs()
    {
        _ = new List<Int2>();
        _ = new Dictionary<AStarMoveHelper.Point, AStarMoveHelper.ANode>();
        _ = new HashSet<AStarMoveHelper.Point>();
        _ = new List<AStarMoveHelper.Point>();
        _ = new List<long>();
        _ = new Dictionary<int, float>();
        _ = new Dictionary<int, int>();
        _ = new Dictionary<int, object>();
        _ = new List<(string, string)>();
        _ = new RepeatedField<float>();
        _ = new RepeatedField<long>();
        _ = new RepeatedField<int>();
        _ = new RepeatedField<string>();
        _ = new List<(int, int)>();
        _ = new HashSet<double>();
        _ = new Dictionary<object, object>();
    }
}
