using System.Globalization;
using System.Reflection;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zorvane.Client.Account;

/// <summary>Names the table a row class is kept in.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TableAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Names the column a row property is kept in. The column "id" is the integer primary key.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ColumnAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// One open, encrypted SQLite file and a thin object mapper over it: row classes with <see cref="TableAttribute"/> and
/// <see cref="ColumnAttribute"/> properties (int and bool as integer columns, string as varchar) are created, queried,
/// inserted, updated and deleted by their "id". Every value travels as a parameter. Not thread-safe: the owner serialises calls.
/// </summary>
public sealed class DatabaseConnection : IDisposable
{
    /// <summary>The key is 32 raw bytes, used as the page key without derivation.</summary>
    public const int KeyLength = 32;

    private readonly SqliteConnection m_connection;

    static DatabaseConnection() => SQLitePCL.Batteries_V2.Init();

    private DatabaseConnection(SqliteConnection connection) => m_connection = connection;

    /// <summary>
    /// Opens <paramref name="path"/> read-write (created when absent) and keys it with <paramref name="key"/>. A wrong key
    /// or a file that is not a database fails here with <see cref="SqliteException"/> (code 26), not at the first query.
    /// </summary>
    public static DatabaseConnection Open(string path, ReadOnlySpan<byte> key)
    {
        if (key.Length != KeyLength)
            throw new ArgumentException($"The database key must be {KeyLength} bytes.", nameof(key));
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The codec's raw-key form: the bytes are the key, no passphrase derivation.
            Password = "x'" + Convert.ToHexString(key) + "'",
        };
        var connection = new SqliteConnection(builder.ConnectionString);
        try
        {
            connection.Open();
            using var probe = connection.CreateCommand();
            probe.CommandText = "SELECT count(*) FROM sqlite_master";
            probe.ExecuteScalar();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA temp_store=MEMORY";
            pragma.ExecuteNonQuery();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new DatabaseConnection(connection);
    }

    /// <summary>Creates the table of <typeparamref name="T"/> when it is absent.</summary>
    public void CreateTable<T>() where T : class, new()
    {
        var map = RowMap<T>.Instance;
        var columns = map.Columns.Select(c => c.IsKey
            ? $"\"{c.Name}\" integer PRIMARY KEY AUTOINCREMENT NOT NULL"
            : $"\"{c.Name}\" {(c.Property.PropertyType == typeof(string) ? "varchar" : "integer")}");
        Execute($"CREATE TABLE IF NOT EXISTS \"{map.Table}\" ({string.Join(", ", columns)})");
    }

    /// <summary>Runs a query and maps each row to a <typeparamref name="T"/> by column name; "?" marks take <paramref name="args"/> in order.</summary>
    public List<T> Query<T>(string sql, params object?[] args) where T : class, new()
    {
        var map = RowMap<T>.Instance;
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        var ordinals = map.Columns.Select(c => TryOrdinal(reader, c.Name)).ToArray();
        while (reader.Read())
        {
            var row = new T();
            for (var i = 0; i < map.Columns.Length; i++)
            {
                if (ordinals[i] < 0)
                    continue;
                map.Columns[i].Read(row, reader, ordinals[i]);
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Inserts a row and sets its id from the new key.</summary>
    public void Insert<T>(T row) where T : class, new()
    {
        var map = RowMap<T>.Instance;
        var values = map.Columns.Where(c => !c.IsKey).ToArray();
        var sql = $"INSERT INTO \"{map.Table}\" ({string.Join(", ", values.Select(c => $"\"{c.Name}\""))}) " +
                  $"VALUES ({string.Join(", ", values.Select(_ => "?"))})";
        using var command = Command(sql, values.Select(c => c.Write(row)).ToArray());
        command.ExecuteNonQuery();
        using var last = Command("SELECT last_insert_rowid()");
        map.Key.Property.SetValue(row, Convert.ToInt32(last.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    /// <summary>Writes every column of a row by its id; returns the rows changed.</summary>
    public int Update<T>(T row) where T : class, new()
    {
        var map = RowMap<T>.Instance;
        var values = map.Columns.Where(c => !c.IsKey).ToArray();
        var sql = $"UPDATE \"{map.Table}\" SET {string.Join(", ", values.Select(c => $"\"{c.Name}\" = ?"))} WHERE \"id\" = ?";
        return Execute(sql, [.. values.Select(c => c.Write(row)), map.Key.Write(row)]);
    }

    /// <summary>Deletes a row by its id; returns the rows removed.</summary>
    public int Delete<T>(T row) where T : class, new()
    {
        var map = RowMap<T>.Instance;
        return Execute($"DELETE FROM \"{map.Table}\" WHERE \"id\" = ?", map.Key.Write(row));
    }

    /// <summary>Runs a statement; "?" marks take <paramref name="args"/> in order.</summary>
    public int Execute(string sql, params object?[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public void Dispose() => m_connection.Dispose();

    private SqliteCommand Command(string sql, params object?[] args)
    {
        var command = m_connection.CreateCommand();
        var text = new StringBuilder(sql.Length + 8);
        var index = 0;
        foreach (var c in sql)
        {
            if (c != '?')
            {
                text.Append(c);
                continue;
            }
            if (index >= args.Length)
                throw new ArgumentException("The statement has more parameters than values.", nameof(args));
            var name = "$p" + index.ToString(CultureInfo.InvariantCulture);
            text.Append(name);
            command.Parameters.AddWithValue(name, args[index++] ?? DBNull.Value);
        }
        if (index != args.Length)
            throw new ArgumentException("The statement has fewer parameters than values.", nameof(args));
        command.CommandText = text.ToString();
        return command;
    }

    private static int TryOrdinal(SqliteDataReader reader, string name)
    {
        for (var i = 0; i < reader.FieldCount; i++)
        {
            if (string.Equals(reader.GetName(i), name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    private sealed class Column(PropertyInfo property, string name)
    {
        public PropertyInfo Property { get; } = property;
        public string Name { get; } = name;
        public bool IsKey => Name == "id";

        public object? Write(object row)
        {
            var value = Property.GetValue(row);
            return value is bool flag ? (flag ? 1 : 0) : value;
        }

        public void Read(object row, SqliteDataReader reader, int ordinal)
        {
            var type = Property.PropertyType;
            if (reader.IsDBNull(ordinal))
            {
                Property.SetValue(row, type == typeof(string) ? null : Activator.CreateInstance(type));
                return;
            }
            object value = type == typeof(string) ? reader.GetString(ordinal)
                : type == typeof(bool) ? reader.GetInt64(ordinal) != 0
                : type == typeof(int) ? reader.GetInt32(ordinal)
                : throw new NotSupportedException($"Column type {type.Name} is not supported.");
            Property.SetValue(row, value);
        }
    }

    private sealed class RowMap<T>
    {
        public static readonly RowMap<T> Instance = new();

        private RowMap()
        {
            var type = typeof(T);
            Table = type.GetCustomAttribute<TableAttribute>()?.Name
                ?? throw new InvalidOperationException($"{type.Name} names no table.");
            Columns = [.. type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Select(p => (Property: p, Attribute: p.GetCustomAttribute<ColumnAttribute>()))
                .Where(p => p.Attribute is not null)
                .OrderBy(p => p.Property.MetadataToken)
                .Select(p => new Column(p.Property, p.Attribute!.Name))];
            foreach (var column in Columns)
            {
                var t = column.Property.PropertyType;
                if (t != typeof(int) && t != typeof(bool) && t != typeof(string))
                    throw new InvalidOperationException($"{type.Name}.{column.Property.Name}: only int, bool and string columns are kept.");
            }
            Key = Columns.SingleOrDefault(c => c.IsKey && c.Property.PropertyType == typeof(int))
                ?? throw new InvalidOperationException($"{type.Name} has no int column \"id\".");
        }

        public string Table { get; }
        public Column[] Columns { get; }
        public Column Key { get; }
    }
}
