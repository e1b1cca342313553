using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Path requests that do not block the frame: MoveTo runs PathFinding.findPath on a pool task and a
/// later frame hands the path (start cell first) or nil and the elapsed milliseconds to the script's
/// callback. One request per component is in flight; a request made meanwhile is dropped.
public class PathFindAndMove : Component
{
    /// What the component shares with its pool task; it outlives a destroyed component until the task ends.
    sealed class RequestState
    {
        public int onFinding;
        public List<PathFinding.Point> path;
        public LuaFunction pending;
        public int destroyed;
        public MainThread mainThread;
    }

    readonly struct Request
    {
        public readonly RequestState State;
        public readonly byte StartX, StartY, StartZ, EndX, EndY, EndZ;
        public readonly string Filter;
        public readonly LuaFunction Func;

        public Request(RequestState state, byte sx, byte sy, byte sz, byte ex, byte ey, byte ez, string filter, LuaFunction func)
        {
            State = state;
            StartX = sx; StartY = sy; StartZ = sz;
            EndX = ex; EndY = ey; EndZ = ez;
            Filter = filter;
            Func = func;
        }
    }

    readonly RequestState state = new();

    public bool isOnFinding
    {
        get => Volatile.Read(ref state.onFinding) != 0;
        set => Volatile.Write(ref state.onFinding, value ? 1 : 0);
    }

    public List<PathFinding.Point> path
    {
        get => Volatile.Read(ref state.path);
        set => Volatile.Write(ref state.path, value);
    }

    public float startTime;
    public float useTime;
    public List<PathFindingByJobs.PathNode> pathList;
    public float speed = 0.75f;
    public int currentPathIndex;

    /// The pool task of the latest accepted request (tests wait on it).
    internal Task LastSearch { get; private set; }

    /// The scene placement of a grid cell: a diamond 24 wide and 12 high per cell.
    public static Vector3Int getItemPos(int row, int col) =>
        new((int)(12.0 * (row - col)), 6 * (row + col) - 12, 0);

    public void MoveTo(byte startX, byte startY, byte startZ, byte endX, byte endY, byte endZ, string filter, LuaFunction func = null)
    {
        var request = new Request(state, startX, startY, startZ, endX, endY, endZ, filter, func);
        startTime = (float)Runtime.Current.Time.Realtime;
        if (Interlocked.CompareExchange(ref state.onFinding, 1, 0) != 0)
        {
            // Dropped: never called, and nothing keeps the reference.
            func?.Dispose();
            return;
        }
        state.mainThread = Runtime.Current.MainThread;
        LastSearch = Task.Run(() => Search(request));
    }

    static void Search(Request request)
    {
        var st = request.State;
        try
        {
            var finder = PathFinding.Instance;
            if (finder == null)
            {
                Log.Info("出错了 没初始化");
                Abandon(st, request.Func);
                return;
            }
            var result = finder.findPath(request.StartX, request.StartY, request.StartZ, request.EndX, request.EndY, request.EndZ, request.Filter);
            result?.Reverse();
            Volatile.Write(ref st.path, result);
            if (request.Func == null)
            {
                Volatile.Write(ref st.onFinding, 0);
                return;
            }
            // Published last: the main thread reads the callback first and the path after it.
            // A callback still pending here (a script cleared isOnFinding mid-search) is replaced and released.
            var replaced = Interlocked.Exchange(ref st.pending, request.Func);
            if (replaced != null) st.mainThread.Enqueue(replaced.Dispose);
            if (Volatile.Read(ref st.destroyed) != 0) ReleaseOnMainThread(st, Interlocked.Exchange(ref st.pending, null));
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            Abandon(st, request.Func);
        }
    }

    /// A request that ends without a hand-over: the flag clears, the callback goes back to the main thread.
    static void Abandon(RequestState st, LuaFunction func)
    {
        Volatile.Write(ref st.onFinding, 0);
        if (func != null) st.mainThread.Enqueue(func.Dispose);
    }

    static void ReleaseOnMainThread(RequestState st, LuaFunction func)
    {
        if (func == null) return;
        st.mainThread.Enqueue(() => ReleaseDropped(func));
    }

    static void ReleaseDropped(LuaFunction func)
    {
        Log.Info("PathFindAndMove destroyed during a search; its callback was released");
        func.Dispose();
    }

    protected override void Update()
    {
        if (Volatile.Read(ref state.pending) == null) return;
        var func = Interlocked.Exchange(ref state.pending, null);
        if (func == null) return;
        try
        {
            if (!func.IsValid)
                Log.Info("PathFindAndMove callback no longer valid; released");
            else
                func.Call(path, ((float)Runtime.Current.Time.Realtime - startTime) * 1000f);
        }
        catch (Exception e)
        {
            Log.Exception(e, "PathFindAndMove callback failed");
        }
        finally
        {
            func.Dispose();
            Volatile.Write(ref state.onFinding, 0);
        }
    }

    protected override void OnDestroy()
    {
        Interlocked.Exchange(ref state.destroyed, 1);
        var func = Interlocked.Exchange(ref state.pending, null);
        if (func != null) ReleaseDropped(func);
    }
}
