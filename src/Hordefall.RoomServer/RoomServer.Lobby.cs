using Hordefall.Protocol;

namespace Hordefall.RoomServer;

// The lobby's room list, in pages of at most one message each.
public sealed partial class RoomServer
{
    /// <summary>Room bytes in one page: a message less its header (version, kind, page, page count, room count).</summary>
    const int PageBytes = NetProtocol.MaxMessageSize - 8;

    readonly WireWriter listEntries = new(4096);
    readonly List<(int Start, int Length)> listSpans = new();
    readonly Dictionary<string, object?> listProps = new(StringComparer.Ordinal);

    /// <summary>Room list messages sent since the start (a list of many rooms takes several).</summary>
    public long RoomListPagesSent { get; private set; }

    /// <summary>Sends the whole list of rooms the client may join, as many pages as it takes; an empty list is one empty page.</summary>
    void SendRoomList(ClientState c)
    {
        listEntries.Reset();
        listSpans.Clear();
        foreach (var room in rooms.Values)
        {
            if (room.GameVersion != c.GameVersion || !room.Listed) continue;
            int start = listEntries.Length;
            listEntries.WriteString(room.Name);
            listEntries.WriteByte((byte)Math.Min(room.Members.Count, 255));
            listEntries.WriteByte((byte)Math.Min(room.MaxPlayers, 255));
            listEntries.WriteBool(room.Open);
            listProps.Clear();
            foreach (var k in room.LobbyKeys)
                if (room.Properties.TryGetValue(k, out var v)) listProps[k] = v;
            listEntries.WriteProperties(listProps);
            int length = listEntries.Length - start;
            if (length > PageBytes)
            {
                LogOnce("list.toolarge." + room.Name, $"room \"{room.Name}\" is not listed: its lobby properties take {length} bytes, more than a page holds");
                listEntries.Truncate(start);
                continue;
            }
            listSpans.Add((start, length));
        }
        if (directory != null) AddClusterRooms(c.GameVersion);

        int pages = 1;
        for (int i = 0, size = 0; i < listSpans.Count; i++)
        {
            if (size + listSpans[i].Length > PageBytes) { pages++; size = 0; }
            size += listSpans[i].Length;
        }
        if (pages > ushort.MaxValue)
        {
            LogOnce("list.pages", $"the room list takes {pages} pages; only the first {ushort.MaxValue} are sent");
            pages = ushort.MaxValue;
        }

        int next = 0;
        for (int page = 0; page < pages; page++)
        {
            int first = next, size = 0;
            while (next < listSpans.Count && size + listSpans[next].Length <= PageBytes) size += listSpans[next++].Length;
            var w = writer.Begin(MsgKind.RoomList);
            w.WriteUShort((ushort)page);
            w.WriteUShort((ushort)pages);
            w.WriteUShort((ushort)(next - first));
            if (next > first) w.WriteRaw(listEntries.Span.Slice(listSpans[first].Start, size));
            Send(c, w);
            RoomListPagesSent++;
        }
    }
}
