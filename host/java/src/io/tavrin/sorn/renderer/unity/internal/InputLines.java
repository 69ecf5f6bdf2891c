package io.tavrin.sorn.renderer.unity.internal;

import java.io.ByteArrayOutputStream;
import java.io.IOException;
import java.io.InputStream;
import java.nio.ByteBuffer;
import java.nio.charset.CharacterCodingException;
import java.nio.charset.CharsetDecoder;
import java.nio.charset.CodingErrorAction;
import java.nio.charset.StandardCharsets;

/**
 * Reads host input lines from raw bytes: lines end at a line feed only, one trailing carriage return is
 * dropped (CRLF input), and each line is decoded as strict UTF-8. The line format writes a carriage return
 * inside a field as \r, so a raw one left in a line, like bytes that are not UTF-8, makes it malformed.
 * A line longer than the limit is read to its end without being kept, so memory stays bounded.
 */
final class InputLines {
    private final InputStream input;
    private final byte[] buffer = new byte[4096];
    private final ByteArrayOutputStream line = new ByteArrayOutputStream();
    private final CharsetDecoder decoder = StandardCharsets.UTF_8.newDecoder()
        .onMalformedInput(CodingErrorAction.REPORT)
        .onUnmappableCharacter(CodingErrorAction.REPORT);
    private final long maxLineBytes;
    private int start;
    private int end;

    InputLines(InputStream input, long maxLineBytes) {
        this.input = input;
        this.maxLineBytes = maxLineBytes;
    }

    /**
     * Returns the next line, or null at the end of the input. A malformed line is consumed and reported as
     * an {@link IllegalArgumentException}, so the next call goes on with the line after it.
     */
    String next() throws IOException {
        line.reset();
        long length = 0;
        while (true) {
            if (start == end) {
                start = 0;
                end = Math.max(input.read(buffer), 0);
                if (end == 0) {
                    return length == 0 ? null : finish(length);
                }
            }
            int feed = start;
            while (feed < end && buffer[feed] != '\n') {
                feed++;
            }
            // One byte over the limit may still be the carriage return of a CRLF line end.
            if (length + (feed - start) <= maxLineBytes + 1) {
                line.write(buffer, start, feed - start);
            }
            length += feed - start;
            if (feed == end) {
                start = end;
                continue;
            }
            start = feed + 1;
            return finish(length);
        }
    }

    private String finish(long length) {
        if (length > line.size()) {
            line.reset();
            throw tooLong(length);
        }
        return decode();
    }

    private LineTooLongException tooLong(long length) {
        return new LineTooLongException("line of " + length + " bytes is longer than the limit of " + maxLineBytes
            + " bytes (--host-line-limit)");
    }

    /** A line past the limit, read to its end and dropped. */
    static final class LineTooLongException extends IllegalArgumentException {
        private static final long serialVersionUID = 1L;

        LineTooLongException(String message) {
            super(message);
        }
    }

    private String decode() {
        byte[] bytes = line.toByteArray();
        int length = bytes.length;
        if (length > 0 && bytes[length - 1] == '\r') {
            length--;
        }
        if (length > maxLineBytes) {
            throw tooLong(length);
        }
        for (int i = 0; i < length; i++) {
            if (bytes[i] == '\r') {
                throw new IllegalArgumentException("line contains a raw carriage return");
            }
        }
        try {
            return decoder.decode(ByteBuffer.wrap(bytes, 0, length)).toString();
        } catch (CharacterCodingException e) {
            throw new IllegalArgumentException("line is not valid UTF-8");
        }
    }
}
