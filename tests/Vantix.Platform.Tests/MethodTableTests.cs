/*
 * Checks calling methods by name through MethodTable: For gives the table of a type, and TryInvoke
 * runs the named method on a target, with or without an argument, and tells whether one was run.
 * The nested Base, Derived and Racer classes are the targets. Methods of Base and Derived add a
 * tag to the Journal declared on Base, so its contents show which override or overload ran and
 * what the argument had become. Targets are made afresh in each test, so a journal starts empty,
 * while the table of a type is shared.
 */
using System.Collections;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class MethodTableTests
{
    [Theory]
    [InlineData("Plain", null, "derived.plain")]
    [InlineData("Overridden", null, "derived.overridden")]
    [InlineData("Hidden", null, "base.hidden")] // private on the base, not visible to the derived type's code
    [InlineData("Counted", null, "derived.counted")] // returns a value type
    [InlineData("Routine", null, "derived.routine")] // returns an object
    [InlineData("Take", 3, "derived.take:3")]
    [InlineData("Take", 3L, "derived.take:3")] // converted to the parameter's type
    [InlineData("Scale", 2, "derived.scale:2")] // int to float, returning a value
    [InlineData("Maybe", null, "derived.maybe:none")]
    [InlineData("Maybe", 5, "derived.maybe:5")]
    [InlineData("Named", "x", "derived.named:x")]
    [InlineData("Named", null, "derived.named:null")]
    public void CallsReachTheMethodTheNameMeans(string name, object? argument, string expected)
    {
        var target = new Derived();
        Assert.True(MethodTable.For(typeof(Derived)).TryInvoke(target, name, argument));
        // The whole list is compared, so a second method run by the same call would fail the test
        // as surely as a wrong one.
        Assert.Equal([expected], target.Journal);
    }

    [Fact]
    public void ATypeSharesItsTableAndUnknownNamesAreRefused()
    {
        var table = MethodTable.For(typeof(Derived));
        Assert.Same(table, MethodTable.For(typeof(Derived)));
        Assert.True(table.Has("Take"));
        Assert.False(table.Has("Missing"));
        var target = new Derived();
        Assert.False(table.TryInvoke(target, "Missing"));
        Assert.False(table.TryInvoke(target, "Named")); // only a one-parameter method has that name
        Assert.True(table.TryInvoke(target, "Take", new object())); // no such argument: the method without one
        // The two refused calls above left no entry, so the fallback's tag stands alone.
        Assert.Equal(["derived.take-none"], target.Journal);
        // A table is per type: the base's own table reaches the base's own methods.
        var other = new Base();
        Assert.True(MethodTable.For(typeof(Base)).TryInvoke(other, "Overridden"));
        Assert.Equal(["base.overridden"], other.Journal);
        // A value-type parameter refuses a null and an object it cannot take; nothing is called.
        Assert.False(MethodTable.For(typeof(Base)).TryInvoke(other, "Only", new object()));
        Assert.False(MethodTable.For(typeof(Base)).TryInvoke(other, "Only", null));
        // The one entry is from the Overridden call above, so neither refusal reached Only.
        Assert.Single(other.Journal);
    }

    [Fact]
    public void ThreadsCallingAMethodFirstAtOnceEachReachIt()
    {
        // Racer is used in this test alone, so no other test has called Hit through its table
        // before the threads do.
        var targets = Enumerable.Range(0, 8).Select(_ => new Racer()).ToArray();
        var table = MethodTable.For(typeof(Racer));
        Parallel.ForEach(targets, t => table.TryInvoke(t, "Hit", 1));
        Assert.All(targets, t => Assert.Equal(1, t.Hits));
    }

    private class Base : Component
    {
        public readonly List<string> Journal = new();

        protected virtual void Overridden() => Journal.Add("base.overridden");

        private void Hidden() => Journal.Add("base.hidden");

        /// <summary>
        /// Has no overload without a parameter, so a bad argument has nothing to fall back on,
        /// unlike Derived's Take.
        /// </summary>
        private void Only(int value) => Journal.Add("base.only:" + value);
    }

    private sealed class Derived : Base
    {
        protected override void Overridden() => Journal.Add("derived.overridden");

        public void Plain() => Journal.Add("derived.plain");

        private int Counted()
        {
            Journal.Add("derived.counted");
            return Journal.Count;
        }

        private IEnumerable Routine()
        {
            Journal.Add("derived.routine");
            return Journal;
        }

        private void Take(int value) => Journal.Add("derived.take:" + value);

        private void Take() => Journal.Add("derived.take-none");

        private float Scale(float by)
        {
            Journal.Add("derived.scale:" + by);
            return by * 2;
        }

        /// <summary>
        /// Null is a proper value for int?, so a call with null must arrive here and log "none",
        /// where a plain int parameter refuses it.
        /// </summary>
        private void Maybe(int? value) => Journal.Add("derived.maybe:" + (value?.ToString() ?? "none"));

        private void Named(string? text) => Journal.Add("derived.named:" + (text ?? "null"));
    }

    private sealed class Racer : Component
    {
        public int Hits;

        private void Hit(int by) => Interlocked.Add(ref Hits, by);
    }
}
