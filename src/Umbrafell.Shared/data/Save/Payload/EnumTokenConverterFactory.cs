/*
 * Supplies converters for EnumToken types: CanConvert matches the open generic definition, and
 * CreateConverter closes EnumTokenConverter over the same enum argument and instantiates it by
 * reflection.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

sealed class EnumTokenConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(EnumToken<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumTokenConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()))!;
}
