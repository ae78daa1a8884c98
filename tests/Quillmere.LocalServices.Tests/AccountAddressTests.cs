/*
 * Checks through the running service that registration, the availability check and login agree on
 * which account an address means. Matching ignores case and outer white space, while the stored
 * text keeps the case it was typed in. Most tests begin with a guest, who becomes a full account
 * by registering an address. The last test instead writes an older database by hand before
 * starting a service on it, to show that existing rows stay reachable and unaltered.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.Tests;

/// <summary>An address names one account whatever its case and surrounding spaces; hidden characters are refused.</summary>
public sealed class AccountAddressTests : FreshPlatformServiceTests
{
    private const string Password = "rightpass";
    /// <summary>
    /// Outer white space covers tab, newline, the no-break space U+00A0 and the em space U+2003,
    /// not just the plain space.
    /// </summary>
    public static TheoryData<string> Variants => new()
    {
        "ANN@EXAMPLE.COM",
        "Ann@Example.com",
        " ann@example.com",
        "ann@example.com  ",
        "\tAnn@example.com\n",
        "\u00A0ann@example.com\u2003",
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task A_case_or_space_variant_of_a_taken_address_is_the_same_account(string variant)
    {
        var ann = await Platform.Account("ann@example.com", Password);
        var other = await Platform.Guest();

        // A different password is used on purpose: if the variant made a second account, the login
        // below with the first password would not lead to Ann.
        var (status, body, _) = await Platform.Register(other.Access, variant, "otherpass");

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("EmailTakenError", body.GetProperty("error").GetString());
        Assert.False(await Platform.IsAvailable(variant));
        Assert.Equal(ann.Id, await Platform.LoginId(variant, Password));
    }

    [Fact]
    public async Task An_address_is_stored_trimmed_as_typed()
    {
        var guest = await Platform.Guest();

        var (status, user, _) = await Platform.Register(guest.Access, "  Bob@Example.com\n", Password);

        Assert.Equal(HttpStatusCode.OK, status);
        // Trimming is the only change to the stored text. The capitals stay, yet the lower-case
        // login still finds the account.
        Assert.Equal("Bob@Example.com", user.GetProperty("email").GetString());
        Assert.Equal(guest.Id, await Platform.LoginId("bob@example.com", Password));
    }

    /// <summary>
    /// Control characters such as NUL and U+0085 stand beside format characters such as the
    /// right-to-left override U+202E and the zero-width space U+200B. A line break inside the
    /// address is refused, although one at its end is trimmed. U+FEFF and U+200D are refused even
    /// at the start, so they do not count as white space.
    /// </summary>
    public static TheoryData<string> Hidden => new()
    {
        "ann\n@example.com",
        "ann@exam\rple.com",
        "a\u0000nn@example.com",
        "ann\u0007@example.com",
        "ann\u0085x@example.com",
        "moc.elpmaxe@\u202Enna",
        "ann@example\u200B.com",
        "\u200Dann@example.com",
        "\uFEFFann@example.com",
        "ann@example.com\u2066",
        "ann\U000E0001@example.com",
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public async Task An_address_with_a_control_or_format_character_is_refused(string address)
    {
        var guest = await Platform.Guest();

        var (status, body, _) = await Platform.Register(guest.Access, address, Password);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(400, body.GetProperty("status").GetInt32());
        Assert.Equal("accounts", body.GetProperty("service").GetString());
        Assert.Equal("InvalidCredentialsError", body.GetProperty("error").GetString());
        // The refusal must leave the guest as it was, with no address attached, so the account is
        // read back.
        var (_, me, _) = await Platform.Send(HttpMethod.Get, "/basic/accounts/me", guest.Access);
        Assert.Equal("", me.GetProperty("email").GetString());
    }

    [Fact]
    public async Task Rows_stored_before_are_kept_as_they_are_and_found_without_case()
    {
        var folder = ServiceFixture.NewFolderPath();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PlatformStore.DatabaseFileName);
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep it open and get in the way of deleting the folder.
        using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The accounts table as it was before addresses had a key, with two rows that differ only in case.
            command.CommandText = """
                CREATE TABLE accounts (gamer_tag INTEGER PRIMARY KEY, email TEXT NOT NULL DEFAULT '', password_hash TEXT NOT NULL DEFAULT '',
                    scopes TEXT NOT NULL DEFAULT '', created_at TEXT NOT NULL);
                INSERT INTO accounts VALUES (9000000001, 'Old@Example.com', $old, '', '2026-01-01T00:00:00.0000000+00:00');
                INSERT INTO accounts VALUES (9000000003, 'dup@example.com', $first, '', '2026-01-02T00:00:00.0000000+00:00');
                INSERT INTO accounts VALUES (9000000002, 'DUP@example.com', $second, '', '2026-01-03T00:00:00.0000000+00:00');
                """;
            // The hashes come from the service's own hasher, so the logins below check them as
            // they would any stored password.
            command.Parameters.AddWithValue("$old", PlatformPasswords.Hash("oldpass1"));
            command.Parameters.AddWithValue("$first", PlatformPasswords.Hash("firstpass"));
            command.Parameters.AddWithValue("$second", PlatformPasswords.Hash("secondpass"));
            command.ExecuteNonQuery();
        }

        // The service starts on the folder prepared above, so it has to take over the old table
        // rather than create its own.
        var service = await ServiceFixture.StartAsync(o => o with { DataFolder = folder });
        var platform = new PlatformCalls(service);
        try
        {
            Assert.Equal(9000000001, await platform.LoginId("old@example.com", "oldpass1"));
            Assert.False(await platform.IsAvailable("OLD@EXAMPLE.COM"));

            // The row stored exactly as typed wins; any other spelling reaches the older one.
            Assert.Equal(9000000002, await platform.LoginId("DUP@example.com", "secondpass"));
            // This spelling equals neither row. Account 9000000003 was created a day before
            // 9000000002, so age decides here and not the lower number.
            Assert.Equal(9000000003, await platform.LoginId("Dup@Example.com", "firstpass"));

            // Reads the table directly, since a login would succeed even if the stored spelling
            // had been changed.
            using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // Ordering by gamer_tag puts DUP (…02) before dup (…03), the reverse of the order they
            // were inserted in.
            command.CommandText = "SELECT group_concat(email, ',') FROM (SELECT email FROM accounts ORDER BY gamer_tag)";
            Assert.Equal("Old@Example.com,DUP@example.com,dup@example.com", command.ExecuteScalar());
        }
        finally
        {
            // The service has to let go of its database before the folder can be deleted, and
            // finally does both even when an assertion fails.
            await service.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
