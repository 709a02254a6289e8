/*
 * Shares one built tree and its two servers between test classes.
 */
namespace GameHall.Tools.Tests.Support;

[CollectionDefinition(Name)]
public sealed class ServedTreeCollection : ICollectionFixture<ServedTreeFixture>
{
    public const string Name = "Served tree";
}
