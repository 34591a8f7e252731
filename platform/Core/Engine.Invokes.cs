/*
 * Keeps delayed calls in one list: Invoke looks the method up by reflection and adds an entry, and
 * RunInvokes calls the entries that are due. A null Target marks an entry as cancelled or spent.
 * Such entries stay until RunInvokes sweeps the list, so indexes hold while a called method
 * schedules or cancels others.
 */
using System.Reflection;

namespace FieldDay.Platform;

// Delayed calls (Invoke): a parameterless method by name, called once its scaled delay has passed.
public sealed partial class Engine
{
    private readonly List<DelayedCall> _invokes = new();

    private sealed class DelayedCall
    {
        public Behaviour? Target;
        public string Method = "";
        public MethodInfo? Info;
        public double At;
        public long ScheduledFrame;
    }

    /// <summary>
    /// Failed lookups are cached as null, so a wrong name costs one reflection search per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal void Invoke(Behaviour target, string method, float delay)
    {
        var info = FindMethod(target.GetType(), method);
        if (info == null)
        {
            Log.Error($"{target.GetType().Name} on '{target.Name}' has no parameterless method '{method}' to call later");
            return;
        }
        _invokes.Add(new DelayedCall
        {
            Target = target, Method = method, Info = info,
            At = Time.Now + Math.Max(0, delay), ScheduledFrame = Time.FrameCount,
        });
    }

    private static MethodInfo? FindMethod(Type t, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((t, name), out var m)) return m;
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            MethodCache[(t, name)] = m;
            return m;
        }
    }

    internal void CancelInvoke(Behaviour target, string? method)
    {
        // Only clears Target, because this may run from inside the loop in RunInvokes. A null
        // method cancels all of the target's calls.
        foreach (var c in _invokes)
            if (c.Target == target && (method == null || c.Method == method)) c.Target = null;
    }

    internal bool IsInvoking(Behaviour target, string method)
    {
        foreach (var c in _invokes) if (c.Target == target && c.Method == method) return true;
        return false;
    }

    private void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        double now = Time.Now;
        long frame = Time.FrameCount;
        // Calls added by a called method land past n and wait for a later pass.
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _invokes[i];
            // Even a zero delay waits for another frame. The slack absorbs rounding: At 2.0 is due
            // at 1.9999995.
            if (c.Target == null || c.ScheduledFrame == frame || now + 1e-6 < c.At) continue;
            var target = c.Target;
            // Cleared before the call, so the method can schedule itself again and that new entry
            // survives the sweep.
            c.Target = null;
            if (target.Destroyed) continue;
            try { c.Info!.Invoke(target, null); }
            catch (TargetInvocationException e) { Fault(target, c.Method, e.InnerException ?? e); }
            catch (Exception e) { Fault(target, c.Method, e); }
        }
        _invokes.RemoveAll(static c => c.Target == null);
    }
}
