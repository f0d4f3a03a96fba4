#!/usr/bin/env python3
"""Writes the malformed-input corpus (run once; the files are committed). Manifest cases are plain text: the tests
encipher each line with the deployment keys, except files ending in .raw, which are served as they are."""
import os, zipfile, io

here = os.path.dirname(os.path.abspath(__file__))
def put(rel, data):
    path = os.path.join(here, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'wb') as f:
        f.write(data if isinstance(data, bytes) else data.encode('utf-8'))

md5 = 'd41d8cd98f00b204e9800998ecf8427e'
good = f'SceneSpine/extra.orvel3d|SceneSpine/extra|{md5}|0'
m = {
    'three-fields.txt': f'SceneSpine/a.orvel3d|a|{md5}\n',
    'traversal.txt': f'{good}\n../../evil.dll|evil|{md5}|10\n',
    'traversal-inner.txt': f'SceneSpine/../../../evil.dll|evil|{md5}|10\n',
    'backslash.txt': f'..\\..\\evil.dll|evil|{md5}|10\n',
    'absolute.txt': f'/etc/evil|evil|{md5}|10\n',
    'absolute-drive.txt': f'C:/evil.dll|evil|{md5}|10\n',
    'negative-size.txt': f'SceneSpine/a.orvel3d|a|{md5}|-5\n',
    'huge-size-overflow.txt': f'SceneSpine/a.orvel3d|a|{md5}|99999999999999999999999\n',
    'huge-size.txt': f'SceneSpine/a.orvel3d|a|{md5}|9223372036854775807\n',
    'size-not-number.txt': f'SceneSpine/a.orvel3d|a|{md5}|12k\n',
    'duplicate-stored.txt': f'SceneSpine/a.orvel3d|a|{md5}|0\nSceneSpine/a.orvel3d|b|{md5}|0\n',
    'duplicate-logical.txt': f'SceneSpine/a.orvel3d|a|{md5}|0\nSceneSpine/b.orvel3d|a|{md5}|0\n',
    'empty-logical.txt': f'SceneSpine/a.orvel3d||{md5}|0\n',
    'empty-stored.txt': f'|a|{md5}|0\n',
    'empty.txt': '',
    'blank-lines.txt': '\n\n\r\n',
    'not-enciphered.raw': f'{good}\n',
    'binary.raw': bytes(range(256)) * 4,
}
for name, text in m.items(): put('manifest/' + name, text)

v = {
    'null.json': 'null', 'true.json': 'true', 'number.json': '42', 'string.json': '"1001"', 'array.json': '[1001]',
    'empty-object.json': '{}', 'resver-string.json': '{"resVer":"1001"}', 'resver-float.json': '{"resVer":1001.5}',
    'resver-huge.json': '{"resVer":1e99}', 'resver-negative.json': '{"resVer":-1}', 'resver-null.json': '{"resVer":null}',
    'resver-object.json': '{"resVer":{"v":1001}}', 'truncated.json': '{"resVer":10', 'trailing-garbage.json': '{"resVer":1001} x',
    'deep.json': '[' * 100000 + ']' * 100000, 'lone-surrogate.json': '{"resVer":1001,"ip":"\\uD800"}',
    'empty.json': '', 'whitespace.json': ' \n\t ', 'comment.json': '// {"resVer":1001}', 'duplicate-key.json': '{"resVer":1001,"resVer":1002}',
}
for name, text in v.items(): put('version/' + name, text)
put('version/not-utf8.json', b'{"resVer":1001,"ip":"\xff\xfe"}')
put('version/nul-bytes.json', b'\x00' * 64)

s = {
    'not-json.json': 'EncryptKey=1', 'array.json': '[]', 'null.json': 'null', 'empty.json': '',
    'encrypt-key-300.json': '{"EncryptKey":"300","PackKey":"abcdefgh","TextCipherIV":"0011223344556677"}',
    'pack-key-short.json': '{"EncryptKey":"7","PackKey":"abc","TextCipherIV":"0011223344556677"}',
    'iv-not-hex.json': '{"EncryptKey":"7","PackKey":"abcdefgh","TextCipherIV":"zz11223344556677"}',
    'iv-short.json': '{"EncryptKey":"7","PackKey":"abcdefgh","TextCipherIV":"0011"}',
    'key-number.json': '{"EncryptKey":7,"PackKey":12345678,"TextCipherIV":0}',
    'truncated.json': '{"EncryptKey":"7","PackKey":"abc',
}
for name, text in s.items(): put('settings/' + name, text)

def zipped(entries):
    b = io.BytesIO()
    with zipfile.ZipFile(b, 'w') as z:
        for name, data in entries:
            z.writestr(zipfile.ZipInfo(name), data)
    return b.getvalue()
put('zip/slip-parent.zip', zipped([('ok.txt', 'ok'), ('../evil.txt', 'evil')]))
put('zip/slip-inner.zip', zipped([('a/../../evil.txt', 'evil')]))
put('zip/slip-absolute.zip', zipped([('/tmp/evil.txt', 'evil')]))
put('zip/slip-backslash.zip', zipped([('..\\evil.txt', 'evil')]))
put('zip/truncated.zip', zipped([('ok.txt', 'ok' * 100)])[:40])
put('zip/not-zip.zip', b'PK\x03\x04' + b'\xff' * 60)
