/*
 * Runs the shared store tests on MemoryKeyValueStore and checks that texts kept aside stay in call
 * order, even when two share a label.
 */
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

public sealed class MemoryKeyValueStoreTests : KeyValueStoreBehaviour
{
    protected override IKeyValueStore NewStore() => new MemoryKeyValueStore();

    [Fact]
    public void KeptAsideTextsAreListedInOrderWithTheirLabels()
    {
        var store = new MemoryKeyValueStore();

        store.KeepAside("best", "first");
        store.KeepAside("best", "second");

        Assert.Equal([("best", "first"), ("best", "second")], store.KeptAside);
    }
}
