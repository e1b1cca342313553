using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tinderloft.Bench.Sort;

/// The per-frame sort and the edit-mode ordering as the literal steps run them in the host: the
/// steps of LiteralOrderings, the edit-mode passes on pool tasks with one task per block while the
/// calling thread waits.
public sealed class LiteralCoverSort
{
    readonly LiteralOrderings steps = new();

    public List<SortSprite> sortList => steps.sortList;
    public bool _needSort;
    public float tickTime;

    public void sortAllSprite(float delta)
    {
        tickTime += delta;
        if (!_needSort) return;
        steps.sortAllSprite();
        _needSort = false;
        tickTime = 0;
    }

    public List<SortSprite> findEditBlock()
    {
        Task.Run(() =>
        {
            steps.SortByMapY();
            EachBlock(steps.findUpblocks);
        }).Wait();
        Task.Run(() =>
        {
            steps.SortByMapX();
            EachBlock(steps.findLeftBlocks);
            steps.SortInEditOrder();
        }).Wait();
        List<SortSprite> output = null;
        Task.Run(() => output = steps.BuildAndWrite()).Wait();
        return output;
    }

    void EachBlock(System.Action<SortSprite> search)
    {
        var tasks = new List<Task>();
        foreach (var s in sortList)
        {
            if (s.sortType != 2) continue;
            var r = s;
            tasks.Add(Task.Run(() => search(r)));
        }
        Task.WaitAll(tasks.ToArray());
    }
}
