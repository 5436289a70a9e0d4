namespace Ember.Framework.Pooling;

/// <summary>What <see cref="ObjectPoolComponent"/> needs of a pool of any element type.</summary>
public interface IObjectPool
{
    string Name { get; }
    Type ObjectType { get; }
    int Capacity { get; set; }
    float ExpireSeconds { get; set; }
    int FreeCount { get; }
    int SpawnedCount { get; }
    void ReleaseExpired(double now);
    void ReleaseAllFree();
}
