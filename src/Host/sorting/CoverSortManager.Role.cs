using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Role placement: each role goes directly under the first object (in current drawing order)
/// that covers it; roles that nothing covers get orders from 32000 up.
public partial class CoverSortManager
{
    const int RoleSlots = 150;
    const int UncoveredBase = 32000;

    /// The search of one placement. It runs on a pool task while frames go on, so it reads only
    /// keys copied on the main thread and writes only its own arrays; the apply step copies its
    /// results into the records on the main thread.
    internal sealed class RoleRun
    {
        public SortSprite[] roles, objects;
        public SortKey[] roleKeys, objectKeys;
        public int[] zIndex, weight;
        public List<int>[] afterMe;
        public List<int> noGreater;

        public void Search()
        {
            int nr = roles.Length;
            zIndex = new int[nr];
            weight = new int[nr];
            afterMe = new List<int>[objects.Length];
            noGreater = new List<int>();
            for (int i = 0; i < nr; i++)
            {
                ref var R = ref roleKeys[i];
                zIndex[i] = 6000 + i;
                weight[i] = SortSprite.objectSceneCenterZorder(R.x0, R.y0, 1, 1) + 9000 * R.z + zIndex[i];
                R.zIndex = zIndex[i];
                int cover = -1;
                for (int o = 0; o < objectKeys.Length; o++)
                {
                    ref readonly var O = ref objectKeys[o];
                    if (O.type != SortSprite.Block || O.top < R.z) continue;
                    int c = SortKey.FastCase(R, O);
                    if (c == 4 || (c == 1 && O.z > R.z)) { cover = o; break; }
                }
                if (cover >= 0) Insert(afterMe[cover] ??= new List<int>(), i, byZIndex: false);
                else Insert(noGreater, i, byZIndex: true);
            }
        }

        void Insert(List<int> into, int r, bool byZIndex)
        {
            ref readonly var R = ref roleKeys[r];
            for (int k = 0; k < into.Count; k++)
            {
                ref readonly var E = ref roleKeys[into[k]];
                int c = SortKey.FastCase(R, E);
                bool before = c == 4 || (c == 1 && (byZIndex ? R.zIndex < E.zIndex : R.idx < E.idx));
                if (before) { into.Insert(k, r); return; }
            }
            into.Add(r);
        }
    }

    /// One placement run. Returns once the search is under way; the orders are written and the
    /// callback called on the main thread when it has ended.
    public void sortRole(LuaFunction callback)
    {
        if (Sorting)
        {
            // A placement is running: this one is dropped, its callback released uncalled.
            callback?.Dispose();
            return;
        }
        Sorting = true;
        RoleRun run;
        try
        {
            FaultForTests?.Invoke("split");
            run = Task.Run(Split).Result;
            SortObjectsByOrder(run);
        }
        catch (Exception e)
        {
            Log.Exception(e is AggregateException { InnerException: { } inner } ? inner : e, "sortRole: unhandled error of the placement");
            DropRole(callback);
            return;
        }
        var main = Runtime.Current.MainThread;
        var search = StartSearch(() =>
        {
            FaultForTests?.Invoke("search");
            run.Search();
        });
        if (search.IsCompleted)
        {
            RoleHandOver = search;
            ApplyRoles(run, search, callback);
        }
        else RoleHandOver = search.ContinueWith(t => main.Enqueue(() => ApplyRoles(run, t, callback)), TaskScheduler.Default);
    }

    /// Starts the search on the pool; tests hold it back to act between the split and the apply.
    internal Func<Action, Task> StartSearch { get; set; } = Task.Run;

    /// Ends once the last placement's apply step has been handed to the main thread (tests).
    internal Task RoleHandOver { get; private set; } = Task.CompletedTask;

    /// The main thread waits for it. An object whose renderer and group are both gone keeps its
    /// place; the apply logs its name.
    RoleRun Split()
    {
        var roles = new List<SortSprite>();
        var objects = new List<SortSprite>();
        foreach (var s in sortList)
        {
            if (s == null) continue;
            if (s.sortType == SortSprite.Role) { roles.Add(s); continue; }
            if (!s.sortable) continue;
            s.afterMeList = null;
            objects.Add(s);
        }
        var run = new RoleRun { roles = roles.ToArray(), objects = objects.ToArray() };
        run.roleKeys = new SortKey[run.roles.Length];
        for (int i = 0; i < run.roles.Length; i++) run.roleKeys[i] = SortKey.Of(run.roles[i]);
        return run;
    }

    /// Objects by the order their renderer (else group) holds now; the sort is stable, so equal
    /// orders keep list order. An object with neither has no order to read: it takes the one of
    /// the object before it in the list and so stays right behind that one.
    static void SortObjectsByOrder(RoleRun run)
    {
        int n = run.objects.Length;
        var current = new int[n];
        var idx = new int[n];
        for (int i = 0; i < n; i++)
        {
            var o = run.objects[i];
            current[i] = o.sprite ? o.sprite.SortingOrder : o.group ? o.group.SortingOrder : i > 0 ? current[i - 1] : int.MinValue;
            idx[i] = i;
        }
        int[] buffer = null;
        IndexSort.Stable(idx, n, ref buffer, new ByCurrentOrder(current));
        var sorted = new SortSprite[n];
        run.objectKeys = new SortKey[n];
        for (int i = 0; i < n; i++)
        {
            sorted[i] = run.objects[idx[i]];
            run.objectKeys[i] = SortKey.Of(sorted[i]);
        }
        run.objects = sorted;
    }

    readonly struct ByCurrentOrder : IComparer<int>
    {
        readonly int[] order;
        public ByCurrentOrder(int[] order) { this.order = order; }
        public int Compare(int a, int b) => order[a].CompareTo(order[b]);
    }

    /// Writes each order on its own, so one record that cannot take an order (logged by name)
    /// never stops the others. A run that fails writes no further orders and calls no callback.
    void ApplyRoles(RoleRun run, Task search, LuaFunction callback)
    {
        bool applied = false;
        try
        {
            if (search.IsFaulted)
            {
                Log.Exception(search.Exception.InnerException ?? search.Exception, "sortRole: unhandled error of the placement");
                return;
            }
            for (int i = 0; i < run.roles.Length; i++)
            {
                run.roles[i].zIndex = run.zIndex[i];
                run.roles[i].depthWeight = run.weight[i];
            }
            for (int k = 0; k < run.noGreater.Count; k++) WriteOrLog(run.roles[run.noGreater[k]], UncoveredBase + k);
            int offset = 0;
            for (int i = 0; i < run.objects.Length; i++)
            {
                var o = run.objects[i];
                int at = i + offset;
                var under = run.afterMe[i];
                if (under != null && under.Count > 0)
                {
                    var list = new List<SortSprite>(under.Count);
                    foreach (int r in under) list.Add(run.roles[r]);
                    o.afterMeList = list;
                    WriteOrLog(o, at + RoleSlots);
                    for (int j = 0; j < list.Count; j++) WriteOrLog(list[j], at + j);
                    offset += RoleSlots;
                }
                else if (o.sprite) o.sprite.SortingOrder = at;
                else if (o.sortable)
                {
                    if (o.group) o.group.SortingOrder = at;
                    else Log.Info(o.name);
                }
            }
            applied = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "sortRole: unhandled error of the placement");
        }
        finally
        {
            if (applied) FinishRole(callback);
            else DropRole(callback);
        }
    }

    static void WriteOrLog(SortSprite s, int order)
    {
        try
        {
            if (!s.WriteOrder(order)) Log.Info(s.name);
        }
        catch (Exception e)
        {
            Log.Exception(e, "sortRole: " + s.name);
        }
    }

    /// A failed run: the guard is cleared and the callback released uncalled.
    static void DropRole(LuaFunction callback)
    {
        Sorting = false;
        callback?.Dispose();
    }

    /// Clears the guard first, so that the callback may start the next placement.
    static void FinishRole(LuaFunction callback)
    {
        Sorting = false;
        if (callback == null) return;
        try { callback.Call(); }
        catch (Exception e) { Log.Exception(e, "sortRole callback"); }
        finally { callback.Dispose(); }
    }
}
