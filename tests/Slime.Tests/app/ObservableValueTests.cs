/*
 * Pins when the observable wrappers raise OnChange: after the new value is stored, and only if
 * something really changed. The tests subscribe handlers that count or log, change the value or
 * collection, then compare what was recorded. They also fix what happens when a handler subscribes
 * or assigns during a firing.
 */
namespace Slime.Tests.App;

public sealed class ObservableValueTests
{
    [Fact]
    public void A_stat_fires_once_per_real_change_after_storing_it()
    {
        var stat = new Stat<int>(-1);
        var seen = new List<int>();
        stat.OnChange += () => seen.Add(stat.Value);
        // Equal to the constructor's value, so even the first assignment stays silent; the
        // repeated 2 below does too.
        stat.Value = -1;
        stat.Value = 2;
        stat.Value = 2;
        stat.Value = 3;
        Assert.Equal([2, 3], seen);
        Assert.Equal("3", stat.GetStringValue());
        Assert.Equal("-1", new Stat<int>(-1).GetStringValue());
    }

    [Fact]
    public void A_string_stat_compares_characters_not_objects()
    {
        var stat = new Stat<string>("Loading");
        int fired = 0;
        stat.OnChange += () => fired++;
        // Builds a separate string object with equal characters, so a comparison by reference
        // would count a change here.
        stat.Value = new string("Loading".ToCharArray());
        Assert.Equal(0, fired);
    }

    [Fact]
    public void Subscribers_added_during_a_firing_join_from_the_next_one_and_reentry_nests()
    {
        var stat = new Stat<int>(0);
        var log = new List<string>();
        stat.OnChange += () =>
        {
            log.Add($"a{stat.Value}");
            if (stat.Value == 1)
            {
                stat.OnChange += () => log.Add($"late{stat.Value}");
                stat.Value = 2;
            }
        };
        stat.OnChange += () => log.Add($"b{stat.Value}");
        // The final b2 belongs to the outer firing: it resumes with its own list of two handlers,
        // so the late one is skipped, and b reads the value as it is by then, 2 and not 1.
        stat.Value = 1;
        // The nested firing for 2 runs inside the first, with the subscriber list taken at its own start.
        Assert.Equal(["a1", "a2", "b2", "late2", "b2"], log);
    }

    [Fact]
    public void Collections_fire_only_when_they_change_and_wrap_the_callers_own_objects()
    {
        var list = new List<string> { "x" };
        var observable = new ObservableList<string>(list);
        var map = new Dictionary<string, int>();
        var observableMap = new ObservableDictionary<string, int>(map);
        int fired = 0;
        observable.OnChange += () => fired++;
        observableMap.OnChange += () => fired++;

        observable.Remove("missing");
        observableMap.Remove("missing");
        Assert.Equal(0, fired);

        observable.Add("y");
        observableMap.Add("k", 1);
        // A duplicate key or a bad index throws without firing, so the count stays at the two
        // successful adds.
        Assert.Throws<ArgumentException>(() => observableMap.Add("k", 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => observable.RemoveAt(5));
        Assert.Equal(2, fired);
        Assert.Same(list, observable.List);
        Assert.Equal(2, list.Count);
        Assert.Equal(1, map["k"]);
        Assert.Throws<NotImplementedException>(() => observable.GetStringValue());
    }
}
