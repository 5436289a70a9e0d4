using System.Collections;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.Routines;

/// <summary>
/// A frame-stepped routine owned by a component. It runs on the main thread: up to its first wait when
/// started, then once per frame after the frame notifications, or at the end of the frame for
/// <see cref="Wait.EndOfFrame"/>. Yielding another enumerator runs it to its end first.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    readonly Component _owner;
    object _waitingOn;
    long _yieldFrame;
    double _resumeAt;
    bool _yieldedInEndPhase;

    internal Routine(Component owner, IEnumerator steps)
    {
        _owner = owner;
        _stack.Push(steps);
    }

    public bool IsDone { get; private set; }

    public Component Owner => _owner;

    internal void Stop() => IsDone = true;

    internal bool ReadyToResume(bool endOfFrame)
    {
        var world = _owner.SceneObject?.World;
        long frame = world?.Frame ?? 0;
        switch (_waitingOn)
        {
            case Wait.EndOfFrameWait:
                // Yielded during this frame's end phase: wait for the next one.
                return endOfFrame && !(frame == _yieldFrame && _yieldedInEndPhase);
            case Wait.SecondsWait:
                return !endOfFrame && Clock.SinceStart >= _resumeAt;
            case Wait.UntilWait until:
                return !endOfFrame && frame > _yieldFrame && SafeCheck(until.Condition);
            case Routine other:
                return !endOfFrame && other.IsDone;
            default:
                return !endOfFrame && frame > _yieldFrame;
        }
    }

    static bool SafeCheck(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e); return false; }
    }

    internal void Advance()
    {
        if (IsDone) return;
        if (_owner.IsDestroyed) { IsDone = true; return; }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                IsDone = true;
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!more) { _stack.Pop(); continue; }

            var yielded = top.Current;
            if (yielded is IEnumerator nested) { _stack.Push(nested); continue; }

            var world = _owner.SceneObject?.World;
            _waitingOn = yielded;
            _yieldFrame = world?.Frame ?? 0;
            _yieldedInEndPhase = world?.InEndOfFrame ?? false;
            if (yielded is Wait.SecondsWait s) _resumeAt = Clock.SinceStart + s.Duration;
            return;
        }
        IsDone = true;
    }
}
