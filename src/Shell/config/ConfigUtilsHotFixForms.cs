using Velk.Engine;

namespace Velk;

/// <summary>
/// The form of <see cref="ConfigUtils.ToObject{T}"/> that the game's calls are redirected to: it
/// reads the row with the domain, so a record type of the game is created by its domain and its
/// language-text fields are built by the game's own type. A record type of the shell's side is
/// created as itself.
/// </summary>
public static class ConfigUtilsHotFixForms
{
    public static T ToObject<T>(string[] args) =>
        (T)ConfigUtils.ReadValue(typeof(T), args, (object?)InterpreterDomain.Of(typeof(T)) ?? ConfigUtils.appDomain, false);
}
