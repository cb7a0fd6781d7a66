using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>Information, error and debug lines, formatted "[{tag}] {message}". Any thread.</summary>
public static class Log
{
    public static void I(string tag, object? message) =>
        LogOutput.Write(LogLevel.Info, Format(tag, message));

    public static void E(string tag, object? message) =>
        LogOutput.Write(LogLevel.Error, Format(tag, message));

    /// <summary>A line for developers only (the console hides it by default).</summary>
    public static void D(string tag, object? message) =>
        LogOutput.Write(LogLevel.Debug, Format(tag, message));

    /// <summary>An exception's text form carries its type, message and stack trace.</summary>
    private static string Format(string tag, object? message) =>
        string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", tag, message);
}
