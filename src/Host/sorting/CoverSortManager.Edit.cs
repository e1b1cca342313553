using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft;

/// Edit-mode ordering: relations between blocks found on pool tasks, then a drawing order built by
/// inserting each record in front of the first block that must cover it.
public partial class CoverSortManager
{
    /// Fails the named step of a run ("up", "split", "search") when set (tests).
    internal static Action<string> FaultForTests;

    /// A full edit-mode run; the main thread waits for the pool passes and writes the orders.
    public void findEditBlock()
    {
        if (EditingSorting) return;
        EditingSorting = true;
        try
        {
            var run = new EditRun(sortList);
            try
            {
                Task.Run(() =>
                {
                    FaultForTests?.Invoke("up");
                    run.UpPass();
                }).Wait();
            }
            catch (Exception e)
            {
                // The run goes on with the up and height blocks found so far; the left pass sorts anew.
                Log.Warning("findEditBlock: the up pass ended early: " + (e is AggregateException { InnerException: { } inner } ? inner : e).Message);
            }
            run.PublishUpBlocks();
            Task.Run(run.LeftPass).Wait();
            Task.Run(run.Build).Wait();
            run.WriteOrders();
            Log.Info("所有任务执行完毕");
        }
        catch (Exception e)
        {
            Log.Exception(e is AggregateException { InnerException: { } inner } ? inner : e, "findEditBlock: unhandled error of the edit-mode run");
        }
        finally
        {
            EditingSorting = false;
        }
    }

    // The searches that scripts start work on a copy of the list taken at the call and publish
    // into the record when they end, so that later changes on the main thread cannot tear them.

    public Task findUpblocks(int index)
    {
        if (index < 0 || index >= sortList.Count) return Task.CompletedTask;
        var search = new BlockSearch(sortList);
        return Task.Run(() => Guard("findUpblocks", () =>
        {
            var res = search.Up(index, Identity(search.count));
            PublishUp(search.recs[index], search, res);
        }));
    }

    public Task findLeftBlocks(int index)
    {
        if (index < 0 || index >= sortList.Count) return Task.CompletedTask;
        var search = new BlockSearch(sortList);
        return Task.Run(() => Guard("findLeftBlocks", () =>
        {
            // LeftPass passes true only after finding no block with x1 below x0; that is not
            // checked here, hence false.
            var res = search.Left(index, Identity(search.count), false);
            PublishLeft(search.recs[index], search, res);
        }));
    }

    public Task findUpblocksBySelfUpblocks(int index)
    {
        if (index < 0 || index >= sortList.Count) return Task.CompletedTask;
        var r = sortList[index];
        var current = r?.upBlocks;
        if (current == null) return Task.CompletedTask;
        var search = new BlockSearch(sortList);
        var members = new SortSprite[current.Count];
        current.Keys.CopyTo(members, 0);
        var memberKeys = new SortKey[members.Length];
        for (int i = 0; i < members.Length; i++) memberKeys[i] = SortKey.Of(members[i]);
        var equalsR = new bool[search.count];
        // Marks each slot whose record equals r, not just the one at index; null slots stay false.
        for (int i = 0; i < search.count; i++) equalsR[i] = search.recs[i] != null && search.recs[i].Equals(r);
        return Task.Run(() => Guard("findUpblocksBySelfUpblocks", () =>
        {
            var added = search.Widen(memberKeys, memberKeys.Length, equalsR);
            var set = SortSprite.NewSet(members.Length + added.Count);
            foreach (var m in members) set[m] = true;
            foreach (int s in added) set[search.recs[s]] = true;
            r.upBlocks = set;
        }));
    }

    public void removeBlock(SortSprite block)
    {
        if (block == null) return;
        foreach (var e in sortList)
        {
            if (e == null) continue;
            e.leftBlocks?.Remove(block);
            e.upBlocks?.Remove(block);
        }
    }

    public void addBlock(SortSprite block) { }

    /// <summary>
    /// Logs the exception instead of passing it on, so the returned task ends normally even when
    /// the search failed.
    /// </summary>
    static void Guard(string what, Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    /// <summary>
    /// Identity(3) gives 0, 1, 2: the search visits slots in list order.
    /// </summary>
    static int[] Identity(int n)
    {
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = i;
        return a;
    }

    static void PublishUp(SortSprite r, BlockSearch search, BlockSearch.UpResult res)
    {
        // Both sets are built before any field is written, so a failure here leaves the record as
        // it was.
        var up = search.ToSet(res.up);
        var height = search.ToSet(res.height);
        r.relatedMapX = res.relatedMapX;
        r.relatedXWidth = res.relatedXWidth;
        r.heightBlocks = height;
        r.upBlocks = up;
    }

    static void PublishLeft(SortSprite r, BlockSearch search, BlockSearch.LeftResult res)
    {
        var left = search.ToSet(res.left);
        // PublishUp writes relatedMapX too; the later of the two searches decides its value.
        r.relatedMapX = res.relatedMapX;
        r.relatedMapY = res.relatedMapY;
        r.relatedYheight = res.relatedYheight;
        r.leftBlocks = left;
    }
}
