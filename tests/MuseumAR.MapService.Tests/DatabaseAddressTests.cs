using MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.MapService.Tests;

public sealed class DatabaseAddressTests
{
    public static TheoryData<string, string, int, string, string, string?, string> Addresses() => new()
    {
        { "postgres://maps:p%40ss:w0rd@db.example:6543/museum", "db.example", 6543, "museum", "maps", "p@ss:w0rd", "postgres://maps:***@db.example:6543/museum" },
        { "postgresql://maps@127.0.0.1/museum?sslmode=disable", "127.0.0.1", 5432, "museum", "maps", null, "postgres://maps@127.0.0.1:5432/museum" },
        { "Host=db;Port=5433;Username=maps;Password=secret;Database=museum", "db", 5433, "museum", "maps", "secret", "postgres://maps:***@db:5433/museum" },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void Both_forms_are_read_and_the_password_is_shown_masked(string text, string host, int port, string database, string user, string? password, string display)
    {
        var address = DatabaseAddress.Parse(text);
        var settings = new NpgsqlConnectionStringBuilder(address.ConnectionString);
        Assert.Equal((host, port, database, user, password), (settings.Host, settings.Port, settings.Database, settings.Username, settings.Password));
        Assert.Equal(display, address.Display);
        Assert.Equal(display, address.ToString());
    }

    [Fact]
    public void A_url_query_sets_the_connection_setting_it_names()
    {
        var settings = new NpgsqlConnectionStringBuilder(DatabaseAddress.Parse("postgres://u:pw@h/d?sslmode=disable&connect_timeout=7").ConnectionString);
        Assert.Equal((SslMode.Disable, 7), (settings.SslMode, settings.Timeout));
    }

    public static TheoryData<string, string> BadAddresses() => new()
    {
        { "postgres://u:hunter2@/museum", "is not a postgres://" },
        { "postgres://u:hunter2@db", "names no database" },
        { "postgres://u:hunter2@db/museum?colour=blue", "setting 'colour' is unknown" },
        { "Host=db;Password=hunter2;Flavour=x;Database=d", "neither a postgres:// URL nor a connection string" },
        { "Password=hunter2;Database=d", "names no host" },
    };

    [Theory, MemberData(nameof(BadAddresses))]
    public void A_bad_address_is_refused_in_words_that_never_hold_its_password(string text, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => DatabaseAddress.Parse(text));
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }
}
