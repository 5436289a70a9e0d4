namespace Ember.Framework.Pooling;

/// <summary>A record that <see cref="RecordPool"/> reuses; <see cref="Clear"/> empties it when it goes back.</summary>
public interface IPooledRecord
{
    void Clear();
}
