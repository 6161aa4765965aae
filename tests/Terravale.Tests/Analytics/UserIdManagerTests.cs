/*
 * Checks where the analytics user id comes from: the stored value if it can be read, otherwise the
 * SHA-256 digest of the device id. Tests that touch the store create their own host first, because
 * UserIdManager takes no arguments and works on the live host's data folder.
 */
using Kestrova.Analytics;
using Kestrova.Lite.Utils;
using Newtonsoft.Json.Linq;
using Orrery.Hosting;

namespace Terravale.Tests.Analytics;

public sealed class UserIdManagerTests
{
    [Fact]
    public void A_fresh_install_derives_the_id_from_the_device_and_later_runs_read_it_back()
    {
        using var host = HeadlessHost.ForTests(out _, options: new GameHostOptions { DeviceId = "device-A" });
        var path = host.Application.PersistentDataPath + "/Analytics";

        var id = new UserIdManager().GetUserId();

        Assert.Equal(SHA256Util.Hash("device-A"), id);
        Assert.Matches("^[0-9a-f]{64}$", id);
        // The id is stored as JSON text inside a JSON string, so the value read back still has its
        // own quotes.
        Assert.Equal("\"" + id + "\"", (string?)JObject.Parse(File.ReadAllText(path))["userId"]);
        Assert.False(File.Exists(path + "_hash"));
        // A new manager stands for a later run.
        Assert.Equal(id, new UserIdManager().GetUserId());
        Assert.Equal("1", (string?)JObject.Parse(File.ReadAllText(path))["_v"]);
    }

    [Fact]
    public void A_stored_id_is_kept_when_the_device_id_changes()
    {
        using var host = HeadlessHost.ForTests(out _);
        var store = new SaveSystemJson("Analytics", false, 1f, false, null);
        // This text is not a digest of any device id, so getting it back proves that the stored
        // value wins.
        store.SetValue("userId", "kept-id");

        Assert.Equal("kept-id", new UserIdManager().GetUserId());
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{\"not\":\"text\"}")]
    [InlineData("\"\"")]
    public void An_unreadable_stored_id_is_derived_again_with_a_warning(string storedText)
    {
        using var host = HeadlessHost.ForTests(out var log);
        // The file itself is valid JSON in each case. Only the inner text of userId fails to give
        // a usable id: a null, an object, or an empty string.
        File.WriteAllText(host.Application.PersistentDataPath + "/Analytics", new JObject { ["userId"] = storedText }.ToString());

        var id = new UserIdManager().GetUserId();

        Assert.Equal(SHA256Util.Hash(host.Application.DeviceUniqueIdentifier), id);
        Assert.Contains(log.MessagesAt(Orrery.Platform.LogLevel.Warning), m => m.StartsWith("KESTROVA ANALYTICS: The stored user id", StringComparison.Ordinal));
    }

    [Fact]
    public void The_digest_is_sha256_of_the_utf8_text_in_lower_case_hex()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", SHA256Util.Hash("abc"));
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", SHA256Util.Hash(""));
        // "é" takes two bytes in UTF-8, so hashing in another encoding would give a different
        // digest here, which plain ASCII input such as "abc" might not show.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("é"u8)), SHA256Util.Hash("é"));
        Assert.Throws<ArgumentNullException>(() => SHA256Util.Hash(null!));
    }
}
