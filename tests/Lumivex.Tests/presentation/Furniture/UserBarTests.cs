/*
 * Tests that UserBar shows the account's name, rating, id and avatar, and that it holds a single
 * texture handle. The constructor registers a fake account context; each test sets its user and
 * then calls Build, which assembles the bar's child nodes and runs one frame so the bar fills
 * itself in. The shared world's texture manager records requests and reference counts for the
 * assertions.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Furniture;

[Collection(GlobalStateCollection.Name)]
public sealed class UserBarTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();
    private readonly FakeAccountContext _account = new();

    public UserBarTests() => _world.Registry.AddImplementation<IAccountContext>(_account);

    public void Dispose() => _world.Dispose();

    private UserBar Build()
    {
        var node = new Node("UserBar", _world.Root);
        var bar = new UserBar
        {
            avatarImage = new Node("Avatar", node).AddComponent<RawImage>(),
            userName = new Node("Name", node).AddComponent<Text>(),
            userRaking = new Node("Rating", node).AddComponent<Text>(),
            userId = new Node("Id", node).AddComponent<Text>(),
        };
        node.AddComponent(bar);
        _world.Frame();
        return bar;
    }

    [Theory]
    [InlineData("", "x", "packaged")]
    [InlineData("abc", "", "web")]
    [InlineData("abc", "https://a/me.png", "https://a/me.png")]
    public void The_avatar_address_follows_the_id_and_avatar(string id, string avatar, string expected)
    {
        // The rating is rounded to three decimals, so 12.3456 must read 12.346.
        _account.User = new UserModel { Id = id, Avatar = avatar, Username = "Mira", Rks = 12.3456f };
        var bar = Build();
        // An empty id gives the packaged picture even though an avatar is set, an id without an
        // avatar gives the web default, and otherwise the user's own address is used.
        var url = expected == "packaged" ? UserBar.PackagedDefaultAvatar : expected == "web" ? UserBar.WebDefaultAvatar : expected;
        Assert.Equal((url, UserBar.AvatarVariant), Assert.Single(_world.Textures.Requests));
        Assert.Equal(("Mira", "12.346"), (bar.userName!.Value, bar.userRaking!.Value));
        Assert.Equal("Player ID: " + id, bar.userId!.Value);
    }

    [Fact]
    public void Two_refreshes_hold_one_handle_and_destroying_releases_it()
    {
        _account.User = new UserModel { Id = "abc", Avatar = "https://a/me.png" };
        var bar = Build();
        bar.UpdateElements();
        // The sum runs over all cells, so a handle left over from the first refresh would make it
        // 2.
        Assert.Equal(1, _world.Textures.Cells.Sum(c => c.RefCount));
        Node.Destroy(bar.Node);
        _world.Frame();
        Assert.Equal(0, _world.Textures.Cells.Sum(c => c.RefCount));
    }
}
