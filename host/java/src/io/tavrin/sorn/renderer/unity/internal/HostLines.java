package io.tavrin.sorn.renderer.unity.internal;

/**
 * The host's line format: fields separated by tabs; inside a field tab, line feed, carriage return and
 * backslash are written as \t, \n, \r and \\ so that any text fits on one line.
 */
public final class HostLines {
    private HostLines() {
    }

    public static String format(String method, Object... args) {
        StringBuilder line = new StringBuilder(escape(method));
        for (Object arg : args) {
            line.append('\t').append(escape(arg == null ? "" : arg.toString()));
        }
        return line.toString();
    }

    public static String escape(String text) {
        StringBuilder out = new StringBuilder(text.length() + 8);
        for (int i = 0; i < text.length(); i++) {
            char c = text.charAt(i);
            switch (c) {
                case '\t': out.append("\\t"); break;
                case '\n': out.append("\\n"); break;
                case '\r': out.append("\\r"); break;
                case '\\': out.append("\\\\"); break;
                default: out.append(c);
            }
        }
        return out.toString();
    }

    /** Reverses {@link #escape}; an unknown or unfinished escape is an error. */
    public static String unescape(String text) {
        StringBuilder out = new StringBuilder(text.length());
        for (int i = 0; i < text.length(); i++) {
            char c = text.charAt(i);
            if (c != '\\') {
                out.append(c);
                continue;
            }
            if (++i == text.length()) {
                throw new IllegalArgumentException("line ends inside an escape");
            }
            switch (text.charAt(i)) {
                case 't': out.append('\t'); break;
                case 'n': out.append('\n'); break;
                case 'r': out.append('\r'); break;
                case '\\': out.append('\\'); break;
                default: throw new IllegalArgumentException("unknown escape \\" + text.charAt(i));
            }
        }
        return out.toString();
    }

    /** Splits an input line at its first tab into key and body; without a tab the body is empty. */
    public static UnityMessage parse(String line) {
        int tab = line.indexOf('\t');
        return tab < 0
            ? new UnityMessage(unescape(line), "")
            : new UnityMessage(unescape(line.substring(0, tab)), unescape(line.substring(tab + 1)));
    }
}
