using Coilfall.Engine.Physics;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// A trigger volume's comparison of one step's overlaps with the last step's, against a plain model:
/// enters, stays and exits are the set differences and the intersection, each in id order, and the
/// new current set is the found set in id order, whatever order the colliders were found in.
/// </summary>
public sealed class OverlapCommitTests
{
    [Theory]
    [InlineData(1, 1, 8, 0)]
    [InlineData(2, 1, 60, 0)]
    [InlineData(3, 2, 60, 0)]
    [InlineData(4, 3, 200, 0)]
    [InlineData(5, 2, 60, 5)]
    [InlineData(6, 3, 30, 3)]
    public void EventsAndOverlapsMatchTheSetDifferencesInIdOrder(int seed, int volumeCount, int poolSize, int forgetEvery)
    {
        var random = new Random(seed);
        // Ids unique but not in the order the pool is made or found in.
        long[] poolIds = Enumerable.Range(1, poolSize).Select(i => (long)i * 7 + random.Next(7)).OrderBy(_ => random.Next()).ToArray();
        Collider[] pool = poolIds.Select(id => (Collider)new SphereCollider { Id = id }).ToArray();
        TriggerVolume[] volumes = Enumerable.Range(0, volumeCount).Select(v => new TriggerVolume(new SphereCollider { Id = 100_000 + v })).ToArray();
        var model = volumes.Select(_ => new SortedSet<long>()).ToArray();
        var byId = pool.ToDictionary(c => c.Id);

        for (int step = 0; step < 40; step++)
        {
            var enters = new List<TriggerEvent>();
            var stays = new List<TriggerEvent>();
            var exits = new List<TriggerEvent>();
            var expectedEnters = new List<(TriggerVolume, long)>();
            var expectedStays = new List<(TriggerVolume, long)>();
            var expectedExits = new List<(TriggerVolume, long)>();
            for (int v = 0; v < volumes.Length; v++)
            {
                if (forgetEvery > 0 && step % forgetEvery == 1 && model[v].Count > 0)
                {
                    long gone = model[v].ElementAt(random.Next(model[v].Count));
                    volumes[v].Forget(byId[gone]);
                    model[v].Remove(gone);
                }
                // Mostly the same set as last step (a board at rest), sometimes a big change.
                double keep = random.NextDouble() < 0.2 ? 0.3 : 0.9;
                double join = random.NextDouble() < 0.2 ? 0.5 : 0.05;
                var found = pool.Where(c => model[v].Contains(c.Id) ? random.NextDouble() < keep : random.NextDouble() < join)
                    .OrderBy(_ => random.Next()).ToList();
                foreach (Collider c in found)
                {
                    volumes[v].AddOverlap(c);
                }
                var foundIds = new SortedSet<long>(found.Select(c => c.Id));
                expectedEnters.AddRange(foundIds.Where(id => !model[v].Contains(id)).Select(id => (volumes[v], id)));
                expectedStays.AddRange(foundIds.Where(model[v].Contains).Select(id => (volumes[v], id)));
                expectedExits.AddRange(model[v].Where(id => !foundIds.Contains(id)).Select(id => (volumes[v], id)));
                model[v] = foundIds;
            }
            // All volumes found their sets before any commits, as in a step.
            foreach (TriggerVolume volume in volumes)
            {
                volume.Commit(enters, stays, exits);
            }

            Assert.Equal(expectedEnters, enters.Select(e => (e.Volume, e.Other.Id)));
            Assert.Equal(expectedStays, stays.Select(e => (e.Volume, e.Other.Id)));
            Assert.Equal(expectedExits, exits.Select(e => (e.Volume, e.Other.Id)));
            for (int v = 0; v < volumes.Length; v++)
            {
                Assert.Equal(model[v], volumes[v].Overlaps.Select(c => c.Id));
            }
        }
    }
}
