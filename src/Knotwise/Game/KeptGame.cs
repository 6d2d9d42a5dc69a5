using System.Text.Json;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// The unfinished game kept in the data folder between runs: its grid, its mode, both players,
/// who is to move, and the marks in the order they were placed (what the key O takes back).
/// The game screen writes it when the window loses focus, is minimised or closes, and removes it
/// when the game is won, drawn, resigned or left. A file the game cannot use (damaged, of another
/// version, or of another grid than the one chosen) is renamed aside with one log line, so it
/// never stops the start and never puts the wrong board up.
/// </summary>
public sealed class KeptGame
{
    public const string FileName = "game-in-progress.json";
    public const int FormatVersion = 1;

    // The file holds at most 36 marks; anything near this size is not the game's.
    private const int MaxFileBytes = 64 * 1024;
    private const int MaxNameLength = 64;

    /// <summary>One side as it was: who plays it, with which piece, and its counters of the visit.</summary>
    public sealed record Side(string Name, beings Kind, pieces Piece, int Score, int Won, int Lost, int Drawn, int TotalGames);

    /// <summary>One placed mark: the cell, the mark in it, the player number (0 or 1) who placed it, and whether a person did.</summary>
    public readonly record struct Mark(int Cell, GridCellScript.CellStates State, int Player, bool ByHuman);

    public required int Grid { get; init; }
    public required bool TwoPlayers { get; init; }
    /// <summary>The player number (0 or 1) to move.</summary>
    public required int ToMove { get; init; }
    public required Side Player1 { get; init; }
    public required Side Player2 { get; init; }
    public required IReadOnlyList<Mark> Marks { get; init; }

    // Writes go one after another on a worker, so a focus loss never waits for the disk; every
    // later write or removal waits for them, so the file always ends as the last call left it.
    private static Task s_pending = Task.CompletedTask;
    // A file that could not be read is left exactly as it is for the rest of the run.
    private static string? s_leftAlone;

    /// <summary>Where the file is for the running game, or null when it has no data folder.</summary>
    public static string? CurrentPath =>
        Engine.Current?.Services.DataFolder is { } folder ? Path.Combine(folder, FileName) : null;

    /// <summary>
    /// The kept game, or null when there is none the game can continue on
    /// <paramref name="chosenGrid"/>. A damaged file, or a game on another grid, is set aside with
    /// one log line; a file that cannot be read is left alone, also with one line.
    /// </summary>
    public static KeptGame? Load(int chosenGrid)
    {
        if (CurrentPath is not { } path || path == s_leftAlone)
        {
            return null;
        }
        WaitForWrites();
        byte[] bytes;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            bytes = RegularFile.ReadAll(stream, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            s_leftAlone = path;
            Log.Error($"The unfinished game in {path} could not be read ({e.Message}); the file is left as it is and a new game starts.");
            return null;
        }
        KeptGame kept;
        try
        {
            kept = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            SetAside(path, "damaged", $"could not be read ({OneLine(e.Message)})");
            return null;
        }
        if (kept.Grid != chosenGrid)
        {
            // The grid chosen since wins: the game is put aside rather than shown on a board it was not played on.
            SetAside(path, "other-grid", $"was played on grid {kept.Grid}, not on the chosen grid {chosenGrid}");
            return null;
        }
        return kept;
    }

    private static void SetAside(string path, string why, string reason)
    {
        var aside = DataFile.SetAside(path, why);
        if (aside is null)
        {
            s_leftAlone = path;
        }
        Log.Error(aside is null
            ? $"The unfinished game in {path} {reason} and could not be moved aside; it is left as it is and a new game starts."
            : $"The unfinished game in {path} {reason}; it was moved to {aside} and a new game starts.");
    }

    /// <summary>Writes the game to its file, on a worker when asked; a failure is one log line and the old file stays.</summary>
    public void Save(bool inBackground)
    {
        if (CurrentPath is not { } path || path == s_leftAlone || Engine.Current is not { } engine)
        {
            return;
        }
        var bytes = ToJson();
        var report = engine.LogSink.Error;
        void Write()
        {
            try
            {
                DataFile.WriteAtomically(path, bytes);
            }
            catch (Exception e)
            {
                // Whatever went wrong, it is this one line: a later write or removal waits on this one.
                report($"The unfinished game could not be saved to {path}: {e.Message}");
            }
        }
        if (inBackground)
        {
            var previous = s_pending;
            s_pending = Task.Run(async () =>
            {
                await previous.ConfigureAwait(false);
                Write();
            });
        }
        else
        {
            WaitForWrites();
            Write();
        }
    }

    /// <summary>Removes the kept game: it is over, or it was given up for another.</summary>
    public static void Remove()
    {
        if (CurrentPath is not { } path || path == s_leftAlone)
        {
            return;
        }
        WaitForWrites();
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The finished game's file {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>Waits until every write asked for so far has reached the disk.</summary>
    public static void WaitForWrites() => s_pending.Wait();

    /// <summary>The board as one line, row by row: X, O and '.' for an empty cell.</summary>
    public string BoardText()
    {
        var cells = new char[WinLines.CellCount(Grid)];
        Array.Fill(cells, '.');
        foreach (var mark in Marks)
        {
            cells[mark.Cell] = mark.State == GridCellScript.CellStates.X ? 'X' : 'O';
        }
        return new string(cells);
    }

    // ---- the file ----

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteNumber("grid", Grid);
            w.WriteString("mode", TwoPlayers ? "two-players" : "computer");
            w.WriteNumber("toMove", ToMove + 1);
            w.WriteStartArray("players");
            WriteSide(w, Player1);
            WriteSide(w, Player2);
            w.WriteEndArray();
            w.WriteStartArray("marks");
            foreach (var m in Marks)
            {
                w.WriteStartObject();
                w.WriteNumber("cell", m.Cell);
                w.WriteString("mark", m.State == GridCellScript.CellStates.X ? "X" : "O");
                w.WriteNumber("player", m.Player + 1);
                w.WriteBoolean("byHuman", m.ByHuman);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteSide(Utf8JsonWriter w, Side side)
    {
        w.WriteStartObject();
        w.WriteString("name", side.Name);
        w.WriteString("kind", side.Kind == beings.Human ? "human" : "computer");
        w.WriteString("piece", side.Piece == pieces.X ? "X" : "O");
        w.WriteNumber("score", side.Score);
        w.WriteNumber("won", side.Won);
        w.WriteNumber("lost", side.Lost);
        w.WriteNumber("drawn", side.Drawn);
        w.WriteNumber("totalGames", side.TotalGames);
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads a kept game, checking everything the screen will rely on; anything else throws
    /// <see cref="JsonException"/> or <see cref="InvalidDataException"/>.
    /// </summary>
    public static KeptGame Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return ParseChecked(json);
        }
        catch (InvalidOperationException e)
        {
            // A key the reader cannot compare with the others (a lone surrogate), and the like.
            throw new InvalidDataException("broken text: " + e.Message, e);
        }
    }

    private static KeptGame ParseChecked(ReadOnlySpan<byte> json)
    {
        // Some editors start a UTF-8 file with a byte-order mark; the JSON reader does not take one.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowDuplicateProperties = false });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("not a JSON object");
        }
        var version = Int(root, "version");
        if (version != FormatVersion)
        {
            throw new InvalidDataException($"version {version} is not one this game reads");
        }
        var grid = Int(root, "grid");
        if (!GameRound.IsKnownGrid(grid))
        {
            throw new InvalidDataException($"there is no grid {grid}");
        }
        var computerPlays = GameRound.ComputerPlays(grid);
        var twoPlayers = Text(root, "mode") switch
        {
            "two-players" => true,
            "computer" when computerPlays => false,
            var other => throw new InvalidDataException($"mode \"{other}\" is not played on grid {grid}"),
        };
        var toMove = PlayerNumber(Int(root, "toMove"));
        var players = Field(root, "players", JsonValueKind.Array);
        if (players.GetArrayLength() != 2)
        {
            throw new InvalidDataException("there must be two players");
        }
        var player1 = ReadSide(players[0], computerPlays);
        var player2 = ReadSide(players[1], computerPlays);
        if (player1.Piece == player2.Piece)
        {
            throw new InvalidDataException("both players play the same piece");
        }

        var cellCount = WinLines.CellCount(grid);
        var marks = new List<Mark>();
        ulong x = 0, o = 0;
        foreach (var item in Field(root, "marks", JsonValueKind.Array).EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a mark is not an object");
            }
            var cell = Int(item, "cell");
            if (cell < 0 || cell >= cellCount)
            {
                throw new InvalidDataException($"cell {cell} is not on grid {grid}");
            }
            var bit = WinLines.Bit(cell, cellCount);
            if (((x | o) & bit) != 0)
            {
                throw new InvalidDataException($"cell {cell} is marked twice");
            }
            var state = Text(item, "mark") switch
            {
                "X" => GridCellScript.CellStates.X,
                "O" => GridCellScript.CellStates.O,
                var other => throw new InvalidDataException($"\"{other}\" is not a mark"),
            };
            if (state == GridCellScript.CellStates.X)
            {
                x |= bit;
            }
            else
            {
                o |= bit;
            }
            var byHuman = Field(item, "byHuman", JsonValueKind.True, JsonValueKind.False).GetBoolean();
            marks.Add(new Mark(cell, state, PlayerNumber(Int(item, "player")), byHuman));
        }
        // A won or full board is a finished game, which is never kept.
        if (marks.Count == cellCount)
        {
            throw new InvalidDataException("the board is full");
        }
        foreach (var line in WinLines.For(grid))
        {
            if ((x & line.Mask) == line.Mask || (o & line.Mask) == line.Mask)
            {
                throw new InvalidDataException("the board holds a complete line");
            }
        }
        // The players take turns, player 1 first. Which piece each plays, and whether a person or
        // the computer plays it, may change between marks (the player toggles), so only the
        // turns are fixed; and the computer never marks on a board it does not play.
        for (var i = 0; i < marks.Count; i++)
        {
            if (marks[i].Player != i % 2)
            {
                throw new InvalidDataException($"mark {i + 1} is by player {marks[i].Player + 1}, not in turn");
            }
            if (!computerPlays && !marks[i].ByHuman)
            {
                throw new InvalidDataException($"mark {i + 1} is the computer's on grid {grid}");
            }
        }
        if (toMove != marks.Count % 2)
        {
            throw new InvalidDataException($"player {toMove + 1} to move after {marks.Count} marks");
        }
        return new KeptGame
        {
            Grid = grid,
            TwoPlayers = twoPlayers,
            ToMove = toMove,
            Player1 = player1,
            Player2 = player2,
            Marks = marks,
        };
    }

    private static Side ReadSide(JsonElement e, bool computerPlays)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a player is not an object");
        }
        var name = Text(e, "name");
        if (name.Length > MaxNameLength)
        {
            throw new InvalidDataException("a player's name is too long");
        }
        var kind = Text(e, "kind") switch
        {
            "human" => beings.Human,
            "computer" when computerPlays => beings.AI,
            var other => throw new InvalidDataException($"\"{other}\" is not a kind of player here"),
        };
        var piece = Text(e, "piece") switch
        {
            "X" => pieces.X,
            "O" => pieces.O,
            var other => throw new InvalidDataException($"\"{other}\" is not a piece"),
        };
        return new Side(name, kind, piece, Count(e, "score"), Count(e, "won"), Count(e, "lost"), Count(e, "drawn"), Count(e, "totalGames"));
    }

    private static int PlayerNumber(int n) =>
        n is 1 or 2 ? n - 1 : throw new InvalidDataException($"there is no player {n}");

    private static JsonElement Field(JsonElement e, string name, params JsonValueKind[] kinds)
    {
        if (!e.TryGetProperty(name, out var value))
        {
            throw new InvalidDataException($"\"{name}\" is missing");
        }
        if (Array.IndexOf(kinds, value.ValueKind) < 0)
        {
            throw new InvalidDataException($"\"{name}\" has the wrong type");
        }
        return value;
    }

    private static int Int(JsonElement e, string name) =>
        Field(e, name, JsonValueKind.Number).TryGetInt32(out var v) ? v : throw new InvalidDataException($"\"{name}\" is not a whole number");

    private static int Count(JsonElement e, string name) =>
        Int(e, name) is var v and >= 0 ? v : throw new InvalidDataException($"\"{name}\" is below 0");

    private static string Text(JsonElement e, string name)
    {
        var value = Field(e, name, JsonValueKind.String);
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException($"\"{name}\" has broken text (a lone surrogate or bytes that are not UTF-8)");
        }
    }

    // A reason on one plain line: the reader's messages quote what it found.
    private static string OneLine(string text)
    {
        var shown = new System.Text.StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text.Length > 200 ? text[..200] + "…" : text)
        {
            shown.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }
        return shown.ToString();
    }
}
