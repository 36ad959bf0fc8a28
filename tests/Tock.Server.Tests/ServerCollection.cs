/*
 * Gives the test classes naming this collection one shared fixture, run one after another.
 */
namespace Tock.Server.Tests;

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<OneRedisFixture>
{
    public const string Name = "server";
}
