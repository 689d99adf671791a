/*
 * Checks how loading passes over a provider that throws, and how a texture request is met by a
 * provider that has only a sprite.
 */
namespace Zephrin.Engine.Tests.Assets;

public class ResourceManagerTests
{
    /// <summary>Throws on every request, as a provider with a bug would.</summary>
    sealed class Broken : IResourceProvider
    {
        public bool TryLoad(string path, Type type, out object? asset) => throw new InvalidOperationException("broken provider");
    }

    /// <summary>Has "Art/Coin" only as a sprite.</summary>
    sealed class SpriteOnly : IResourceProvider
    {
        public readonly Sprite Coin = Sprite.FromTexture(new Texture2D("Art/Coin", 8, 8));
        public bool TryLoad(string path, Type type, out object? asset)
        {
            // The type must match exactly, so a request for Texture2D misses here and succeeds
            // only through a second request for the sprite.
            asset = path == "Art/Coin" && type == typeof(Sprite) ? Coin : null;
            return asset != null;
        }
    }

    [Fact]
    public void A_throwing_provider_is_logged_and_skipped_also_when_a_sprite_stands_in_for_a_texture()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var sprites = new SpriteOnly();
        host.World.Resources.AddProvider(sprites);
        // Asked first, so the loads below have to get past its exception.
        host.World.Resources.AddProvider(new Broken(), highestPriority: true);

        Assert.Same(sprites.Coin.Texture, Resources.Load<Texture2D>("Art/Coin"));
        Assert.Same(sprites.Coin, Resources.Load<Sprite>("Art/Coin"));
        // A path that no provider has gives null, not an exception.
        Assert.Null(Resources.Load<Texture2D>("Art/None"));
        Assert.True(log.Contains("Broken failed on 'Art/Coin'"));
    }
}
