using SQLite;

namespace Lumivex.Core.Models.Schemas;

/// <summary>One row of the key/value store; <see cref="Value"/> is JSON text.</summary>
[Table("configurations")]
public class ConfigurationItemModel
{
    [PrimaryKey, AutoIncrement, NotNull]
    public int Id { get; set; }

    [Indexed(Name = "configurations_Key")]
    public string Key { get; set; } = string.Empty;

    public string Value { get; set; } = string.Empty;
}
