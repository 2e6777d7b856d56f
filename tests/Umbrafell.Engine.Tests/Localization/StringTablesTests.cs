using Umbrafell.Engine.Localization;
using Umbrafell.Engine.Tests.Storage;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests.Localization;

[Collection(HostCollection.Name)]
public sealed class StringTablesTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly CaptureLogSink _log = new();

    public StringTablesTests() => Log.SetSinks(_log);

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        _folder.Dispose();
    }

    void Write(string locale, string file, string json)
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, locale));
        File.WriteAllText(Path.Combine(_folder.Path, locale, file), json);
    }

    [Fact]
    public void Tables_load_per_locale_with_the_default_selected_and_selection_by_exact_code()
    {
        Write("en-US", "SystemMessage.json", """{"table": "System Message", "entries": {"Hello": "Hi {0}"}}""");
        Write("ko-KR", "SystemMessage.json", """{"table": "System Message", "entries": {"Hello": "안녕 {0}"}}""");

        var tables = StringTables.LoadFolder(_folder.Path);

        Assert.False(tables.Initialization.Failed);
        Assert.True(tables.Initialization.IsDone);
        Assert.Equal(["ko-KR", "en-US"], tables.AvailableLocales.Select(l => l.Code));
        Assert.Equal("ko-KR", tables.Selected?.Code);
        Assert.Equal("안녕 {0}", tables.Get("System Message", "Hello"));

        Assert.False(tables.Select("en-us"));
        Assert.False(tables.Select("ja-JP"));
        Assert.Equal("ko-KR", tables.Selected?.Code);

        Assert.True(tables.Select("en-US"));
        Assert.Equal("Hi {0}", tables.Get("System Message", "Hello"));
    }

    [Fact]
    public void A_missing_entry_reads_as_empty_text_and_is_reported_once()
    {
        Write("ko-KR", "Common.json", """{"table": "Common", "entries": {"Common_OK": "확인"}}""");
        var tables = StringTables.LoadFolder(_folder.Path);

        Assert.Equal("", tables.Get("Common", "Nope"));
        Assert.Equal("", tables.Get("Common", "Nope"));
        Assert.Equal("", tables.Get("No Table", "Common_OK"));

        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warn && l.Text.Contains("missing text")));
    }

    [Theory]
    [InlineData("""{"entries": {}}""")]
    [InlineData("""{"table": "Common", "entries": {"a": 3}}""")]
    [InlineData("""not json""")]
    public void An_unreadable_file_fails_the_initialization_and_keeps_the_rest(string bad)
    {
        Write("ko-KR", "Common.json", """{"table": "Common", "entries": {"Common_OK": "확인"}}""");
        Write("ko-KR", "Broken.json", bad);

        var tables = StringTables.LoadFolder(_folder.Path);

        Assert.True(tables.Initialization.Failed);
        Assert.Contains("Broken.json", tables.Initialization.Error);
        Assert.Equal("확인", tables.Get("Common", "Common_OK"));
    }

    [Fact]
    public void A_missing_folder_fails_with_its_name()
    {
        var tables = StringTables.LoadFolder(Path.Combine(_folder.Path, "absent"));
        Assert.True(tables.Initialization.Failed);
        Assert.Contains("absent", tables.Initialization.Error);
        Assert.Null(tables.Selected);
        Assert.Equal("", tables.Get("Common", "x"));
    }
}
